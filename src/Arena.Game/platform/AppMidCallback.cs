using System.Runtime.CompilerServices;
using System.Globalization;
using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// The receiver of the publisher SDK's answers, on the node "AppMidCallback": each message names
/// a handler here and carries one text. Answers become script callbacks, update-dialog reports,
/// an opened page, a quit or the launcher's resource download. Messages arrive on the main thread.
/// </summary>
public sealed class AppMidCallback : Component
{
    public const string NodeName = "AppMidCallback";
    private const string DownloadPanelName = "UIPanel";

    private static readonly object Gate = new();
    private static AppMidCallback? _instance;

    /// <summary>
    /// Raised for every root node "UIPanel" of the active scene when the update dialog was put
    /// off: the launcher subscribes and starts that node's resource download.
    /// </summary>
    public static event Action<Node>? ResourceDownloadRequested
    {
        add { lock (Gate) DownloadRequests.Value.Value += value; }
        remove { lock (Gate) DownloadRequests.Value.Value -= value; }
    }

    private static readonly WorldLocal<StrongBox<Action<Node>?>> DownloadRequests = new(static () => new StrongBox<Action<Node>?>());

    /// <summary>The receiver: the component of the node "AppMidCallback", made (and kept across scene loads) when there is none.</summary>
    public static AppMidCallback Init()
    {
        lock (Gate)
        {
            // A receiver of an earlier world, even one still standing, never answers for this one.
            if (_instance is { IsAlive: true } && ReferenceEquals(_instance.World, World.Current)) return _instance;
            var world = World.RequireCurrent();
            var node = world.FindNode(NodeName);
            var found = node?.GetComponent<AppMidCallback>();
            if (found is null)
            {
                node = new Node(NodeName);
                found = node.AddComponent<AppMidCallback>();
                node.DontDestroyOnLoad();
            }
            _instance = found;
            return found;
        }
    }

    public void Ad_Callback(string text)
    {
        Logged(nameof(Ad_Callback), text);
        Debug.Log("AdUtil Ad_Callback" + text);
    }

    /// <summary>SDK event messages can carry login or payment data: only their length is logged.</summary>
    public void Event_callBack(string text)
    {
        LoggedLength(nameof(Event_callBack), text);
        EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_MOBILE_PLATFORMS_SDK_EVENT_MESSAGE, text ?? string.Empty);
    }

    public void Event_notice(string name)
    {
        Logged(nameof(Event_notice), name);
        EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_MOBILE_PLATFORMS_EVENT_NOTICE, name ?? string.Empty);
    }

    public void Video_callback(string text)
    {
        Logged(nameof(Video_callback), text);
        EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_VIDEO_SDK_EVENT_MASSAGE, text ?? string.Empty);
    }

    /// <summary>Login and payment results arrive here: only their length is logged.</summary>
    public void Msg_callback(string text)
    {
        LoggedLength(nameof(Msg_callback), text);
        EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_MOBILE_PLATFORMS_MESSAGE, text ?? string.Empty);
    }

    /// <summary>The user accepted the update: the choice is reported and the page opened (absolute http/https only, handed over as one argument).</summary>
    public void OpenUrlCallback(string address)
    {
        Logged(nameof(OpenUrlCallback), address);
        GrowingManager.GetInstance().UserUpdateApp("true", "确定");
        if (!World.App.OpenUrl(address ?? string.Empty))
            Debug.LogWarning("AppMidCallback.OpenUrlCallback: the address was not opened: " + address);
    }

    /// <summary>Non-zero: the user quit from the update dialog. Zero: the update was put off and the resource download starts.</summary>
    public void ApplicationQuitCallback(string text)
    {
        Logged(nameof(ApplicationQuitCallback), text);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            Debug.LogWarning("AppMidCallback.ApplicationQuitCallback: not a decimal integer: " + text);
            return;
        }
        if (value != 0)
        {
            GrowingManager.GetInstance().UserUpdateApp("true", "退出");
            World.App.Quit();
            return;
        }
        var roots = World.Scenes.ActiveScene.GetRootNodes();
        foreach (var root in roots)
        {
            if (root.Name != DownloadPanelName) continue;
            var start = DownloadRequests.Value.Value;
            if (start is null) Debug.LogWarning("AppMidCallback.ApplicationQuitCallback: no resource downloader is listening");
            else start(root);
        }
    }

    private static void Logged(string handler, string? text) => Debug.Log("AppMidCallback " + handler + " " + text);

    private static void LoggedLength(string handler, string? text) =>
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"AppMidCallback {handler} ({text?.Length ?? 0} characters)"));
}
