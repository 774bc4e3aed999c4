/*
 * Answers SDK calls from a table of signatures that the constructor fills. A call enters through
 * the inherited InvokeStatic, which runs the first body whose name, argument types and result type
 * match exactly. Bodies either return a value at once or go through Later, which posts a message
 * to the current world's main thread. The channel id lives in this object, while the device id
 * lives in the world's preferences. Bodies that reach App, Udid or Later therefore need a current
 * world.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using System.Xml;
using System.Xml.Linq;
using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// The publisher SDK's platform class as a desktop simulator, so the phone build runs on this
/// machine: device queries are answered at once, and what a phone SDK answers later (login
/// results, watched videos, payment results, the update dialog's choice) is sent as a message to
/// the node "AppMidCallback" at the start of the next frame. Every message is a JSON object with an
/// "event" member. Main thread.
/// </summary>
public sealed class PublisherSdkSimulator : JavaMethodTable
{
    public const string JniClassName = "com.ravik.util.JNI";
    /// <summary>
    /// Changing this key makes the next call create a new device id, and with it a new openId for
    /// logins.
    /// </summary>
    private const string UdidKey = "sdk_simulator_udid";

    /// <summary>
    /// typeof(void) is the result type that the non-generic JavaClass.CallStatic asks for, so
    /// methods without a result must be declared with V to be found.
    /// </summary>
    private static readonly Type I = typeof(int), S = typeof(string), B = typeof(bool), V = typeof(void);

    private readonly PlatformSettings _settings;
    /// <summary>
    /// Starts from the settings and is replaced by device_setChannelId; the change is not written
    /// back to the settings.
    /// </summary>
    private string _channelId;

    public PublisherSdkSimulator(PlatformSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
        _channelId = settings.SimulatorChannelId;
        DeclareDeviceQueries();
        DeclareAdvertising();
        DeclareLoginAndPayment();
        DeclareReports();
    }

    public override string ClassName => JniClassName;

    /// <summary>The update dialog's answer for the user.</summary>
    public UpdateDialogAnswer UpdateDialogAnswer { get; set; } = UpdateDialogAnswer.Later;

    private void DeclareDeviceQueries()
    {
        // Hashing the argument with the machine name gives the same id for the same key on one
        // machine. The result has 20 characters: "sim-" and 16 of the hash.
        Method("device_getUUID", S, [S], a => "sim-" + MD5Helper.StringMD5(a[0] + "|" + Environment.MachineName)[..16]);
        Method("app_getPackageName", S, [], _ => "com.arena.desktop");
        Method("device_getApnType", I, [], _ => 1);
        // The height loses its fraction in the cast, so 1080.7 is reported as 1080.
        Method("device_getDeviceInfo", S, [], _ => string.Create(CultureInfo.InvariantCulture, $"Simulator|{App.DeviceModel}|{(int)App.FullScreenResolution.Y}"));
        Method("device_getDeviceName", S, [], _ => App.DeviceModel);
        Method("device_getUDID", S, [], _ => Udid());
        // Phones without an advertising id answer nothing here.
        Method("device_getIDFA", S, [], _ => null);
        // The number is kept as text because device_getChannelId returns a string: setting 7 makes
        // it answer "7".
        Method("device_setChannelId", V, [I], a => { _channelId = ((int)a[0]!).ToString(CultureInfo.InvariantCulture); return null; });
        Method("device_getChannelId", S, [], _ => _channelId);
        Method("device_getVersionName", S, [], _ => _settings.SimulatorVersionName);
        Method("device_getVersionCode", I, [], _ => _settings.SimulatorVersionCode);
        Method("app_getChannelNickname", S, [], _ => "desktop");
        Method("device_getOperator", I, [], _ => 0);
        Method("app_getServerName", S, [], _ => _settings.SimulatorServerName);
        Method("call_test", S, [], _ => "this is the desktop sdk simulator");
        Method("device_copyString", B, [S], a => { App.ClipboardText = (string?)a[0] ?? string.Empty; return true; });
        Method("HideActivity", V, [I], _ => null);
        Method("sdk_realName", B, [], _ => false);
        // Whole mebibytes, fraction dropped: a working set of 314,572,800 bytes gives 300.
        Method("GetAppUsedMemoryMB", I, [], _ => (int)(Environment.WorkingSet / (1024 * 1024)));
        Method("getAgeRange", I, [], _ => 18);
        Method("app_exit", B, [], _ => false);
        Method("third_getControlInfo", S, [], _ => "{}");
        Method("start_vibrate", I, [I], _ => 0);
        Method("stop_vibrate", I, [], _ => 0);
    }

    private void DeclareAdvertising()
    {
        // The two overloads differ in argument count. Both can share VideoWatched because it reads
        // only the three leading ints.
        Method("ad_loadAndShowVideo", V, [I, I, I, S, S], a => VideoWatched(a));
        Method("ad_loadAndShowVideo", V, [I, I, I, S], a => VideoWatched(a));
        Method("ad_loadAndShowSplash", V, [I, S], a =>
        {
            Later("Ad_Callback", new JsonObject { ["event"] = "splash_closed", ["sdkId"] = (int)a[0]! });
            return null;
        });
        Method("ad_loadAndShowFullVideo", V, [I, I], a =>
        {
            Later("Video_callback", new JsonObject { ["event"] = "full_video_finished", ["positionId"] = (int)a[0]!, ["inserType"] = (int)a[1]! });
            return null;
        });
        Method("sendAdLog", I, [I, I, I], _ => 0);
    }

    private void DeclareLoginAndPayment()
    {
        Method("get_login_types", S, [], _ => "[1,4]");
        Method("get_pay_types", S, [], _ => "[1,2]");
        Method("auth_login", V, [I], a => { LoggedIn((int)a[0]!); return null; });
        // This pair differs only in result type, so the type asked for in CallStatic<T> picks the
        // entry: int gets 0, bool gets true. Either one queues a login of type 4.
        Method("weixin_login", I, [], _ => { LoggedIn(4); return 0; });
        Method("weixin_login", B, [], _ => { LoggedIn(4); return true; });
        Method("bind_weixin_account", I, [], _ => 0);
        Method("jfb_pay", I, [S], _ => { Paid("jfb", null); return 0; });
        Method("check_jfb", I, [], _ => 1);
        // Of the seven texts only the third, index 2, is used; it comes back as prepayId in the
        // payment message.
        Method("weixin_pay", I, [S, S, S, S, S, S, S], a => { Paid("weixin", (string?)a[2]); return 0; });
        Method("third_pay", V, [S], _ => { Paid("third", null); return null; });
        Method("weixin_xml_to_json", S, [S], a => XmlToJson((string?)a[0]));
    }

    private void DeclareReports()
    {
        Method("setAccountId", I, [I], _ => 0);
        Method("setVersion", I, [S], _ => 0);
        Method("setLogUrl", I, [S], _ => 0);
        Method("setRegistertime", I, [I], _ => 0);
        // A third argument other than 0 marks the update as forced.
        Method("showUpdateAppDialog", I, [S, S, I], a => { UpdateDialog((string?)a[0] ?? string.Empty, (int)a[2]! != 0); return 0; });
    }

    private void Method(string name, Type result, Type[] args, Func<object?[], object?> body) => Declare(name, result, args, body);

    /// <summary>
    /// Looked up on each read, so the answers follow whichever world is current at the time of the
    /// call.
    /// </summary>
    private static Arena.Engine.Platform.ApplicationServices App => World.RequireCurrent().App;

    /// <summary>
    /// Creates 32 hexadecimal digits on first use and saves them immediately; later calls return
    /// the stored text, which keeps the openId steady too.
    /// </summary>
    private static string Udid()
    {
        var prefs = World.RequireCurrent().Preferences;
        var udid = prefs.GetString(UdidKey);
        if (udid.Length > 0) return udid;
        udid = Guid.NewGuid().ToString("N");
        prefs.SetString(UdidKey, udid);
        prefs.Save();
        return udid;
    }

    /// <summary>
    /// Returns null so that it can serve directly as the body of a void method.
    /// </summary>
    private object? VideoWatched(object?[] a)
    {
        Later("Video_callback", new JsonObject
        {
            ["event"] = "video_finished",
            ["positionId"] = (int)a[0]!,
            ["taskId"] = (int)a[1]!,
            ["sdkId"] = (int)a[2]!,
            ["result"] = 1,
        });
        return null;
    }

    /// <summary>
    /// The openId is derived from the stored device id and stays the same between logins, whereas
    /// the token is new each time.
    /// </summary>
    private void LoggedIn(int loginType) => Later("Msg_callback", new JsonObject
    {
        ["event"] = "login",
        ["loginType"] = loginType,
        ["result"] = 0,
        ["openId"] = "sim_" + MD5Helper.StringMD5(Udid())[..12],
        ["token"] = Guid.NewGuid().ToString("N"),
    });

    /// <summary>
    /// Without a prepayId the member is left out of the message altogether, not written as null.
    /// </summary>
    private void Paid(string payType, string? prepayId)
    {
        var message = new JsonObject { ["event"] = "pay", ["payType"] = payType, ["result"] = 0 };
        if (prepayId is not null) message["prepayId"] = prepayId;
        Later("Msg_callback", message);
    }

    private void UpdateDialog(string url, bool forced)
    {
        // Only Later is overridden by force: forced with Later becomes Accept and sends the url,
        // but forced with Quit still sends "1".
        var answer = forced && UpdateDialogAnswer == UpdateDialogAnswer.Later ? UpdateDialogAnswer.Accept : UpdateDialogAnswer;
        switch (answer)
        {
            // These handlers receive bare text through the string overload of Later: the url
            // itself, or "1" to quit and "0" to go on.
            case UpdateDialogAnswer.Accept: Later("OpenUrlCallback", url); break;
            case UpdateDialogAnswer.Quit: Later("ApplicationQuitCallback", "1"); break;
            default: Later("ApplicationQuitCallback", "0"); break;
        }
    }

    /// <summary>A flat XML reply ("&lt;xml&gt;&lt;a&gt;1&lt;/a&gt;&lt;/xml&gt;") as a JSON object of texts; null when it is not XML.</summary>
    private static string? XmlToJson(string? xml)
    {
        if (string.IsNullOrEmpty(xml)) return null;
        try
        {
            // A document type declaration raises XmlException here, which the catch below turns
            // into null like any other malformed text.
            using var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            var root = XDocument.Load(reader).Root;
            if (root is null) return null;
            var json = new JsonObject();
            // Namespaces are dropped and a repeated name keeps its last value:
            // <xml><a>1</a><a>2</a></xml> gives {"a":"2"}. A nested element contributes its joined
            // inner text.
            foreach (var e in root.Elements()) json[e.Name.LocalName] = e.Value;
            return json.ToJsonString();
        }
        catch (XmlException)
        {
            return null;
        }
    }

    private static void Later(string handler, JsonObject message) => Later(handler, message.ToJsonString(JsonHelper.Options));

    private static void Later(string handler, string text)
    {
        // The world is captured now, so the message reaches the world that made the call even if
        // another is current when the post runs. Posting also lets the SDK call return before its
        // callback arrives.
        var world = World.RequireCurrent();
        world.MainThread.Post(() => world.SendMessageToNode(AppMidCallback.NodeName, handler, text));
    }
}
