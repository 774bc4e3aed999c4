using System.Runtime.CompilerServices;
using System.Globalization;
using System.Net.NetworkInformation;
using Arena.Engine;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// The system's one entry point to the phone's publisher SDK: one virtual operation per SDK
/// feature. This base class answers every operation locally (development and desktop builds);
/// <see cref="AppMidManagerKorrin"/> forwards them to the SDK's platform class. SDK answers come
/// back later as messages to the node "AppMidCallback" (<see cref="AppMidCallback"/>). Main thread.
/// </summary>
[LuaExport]
public class AppMidManager
{
    private const string TestUdidLetters = "abcdefg";
    private static readonly object InstanceGate = new();

    public int channelId;
    private static readonly WorldLocal<StrongBox<AppMidManager?>> Instances = new(static () => new StrongBox<AppMidManager?>());
    public bool needUpateRes;
    public string ClientVersion = string.Empty;

    protected internal AppMidManager() { }

    /// <summary>
    /// The current world's bridge, made on first use: the plain bridge in development mode and on
    /// the desktop build, the publisher edition on the phone (with the SDK's message receiver).
    /// Any other platform gets the plain bridge too, so callers always have answers.
    /// </summary>
    public static AppMidManager Instance
    {
        get
        {
            var slot = Instances.Value;
            var known = slot.Value;
            if (known is not null) return known;
            lock (InstanceGate)
            {
                if (slot.Value is not null) return slot.Value;
                if (Define.IsEditorMode || Define.IsWinPc)
                {
                    slot.Value = new AppMidManager();
                }
                else if (Define.IsAndroid)
                {
                    // On this machine the SDK's platform class is the desktop simulator, unless a
                    // real implementation (or a test double) registered itself first.
                    JavaClass.RegisterIfAbsent(PublisherSdkSimulator.JniClassName, static () => new PublisherSdkSimulator(PlatformSettings.Current));
                    var made = new AppMidManagerKorrin();
                    AppMidCallback.Init();
                    // Published only with its receiver in place, so SDK answers always have a node.
                    slot.Value = made;
                }
                else
                {
                    Debug.LogWarning("AppMidManager: no publisher SDK on this platform, the plain bridge answers");
                    slot.Value = new AppMidManager();
                }
                return slot.Value;
            }
        }
    }

    /// <summary>Forgets the current world's bridge (test isolation).</summary>
    internal static void ResetInstance()
    {
        lock (InstanceGate) Instances.Value.Value = null;
    }

    public string GetClientVersion() => ClientVersion;

    public void SetClientVersion(string client_version)
    {
        ClientVersion = client_version ?? string.Empty;
        Debug.Log("===========ClientVersion=" + ClientVersion);
    }

    public void SetNeedUpdateRes(bool update) => needUpateRes = update;

    public bool IsNeedUpdateRes() => needUpateRes;

    public virtual string Device_GetUUID() => string.Empty;

    public virtual string GetAppPackageName() => string.Empty;

    public virtual int Device_GetApnType() => 1;

    public virtual string Device_GetDeviceInfo() => "PC|Mac|1080";

    public virtual string Device_GetDeviceName() => "pc";

    /// <summary>
    /// Development and desktop builds: the first network interface's hardware address. Otherwise
    /// a generated test id, kept in the preferences so every later call answers the same.
    /// </summary>
    public virtual string Device_GetUDID()
    {
        if (Define.IsEditorMode || Define.IsWinPc) return FirstHardwareAddress();
        var prefs = PlayerPrefsHelper.GetInstance();
        var stored = prefs.GetDeviceTestUDID();
        if (!string.IsNullOrEmpty(stored)) return stored;
        Span<char> letters = stackalloc char[7];
        for (var i = 0; i < letters.Length; i++) letters[i] = TestUdidLetters[Random.Shared.Next(TestUdidLetters.Length)];
        var made = "mac_" + new string(letters) + PathHelper.DataPath;
        prefs.SetDeviceTestUDID(made);
        World.RequireCurrent().Preferences.Save();
        return made;
    }

    public virtual string Device_GetIDFA() => string.Empty;

    public virtual void Device_SetChannelId(int value) => channelId = value;

    public virtual string Device_GetChannelId() => "5";

    public virtual string Device_GetVersionName() => string.Empty;

    public virtual int Device_GetVersionCode() => 10000;

    public virtual string App_GetChannelNickname() => string.Empty;

    public virtual int Device_getOperator() => 0;

    public virtual string Device_app_getServerName() => string.Empty;

    public virtual void Ad_loadVideo(string adId) => Events.CallLuaFunc(EventNames.CALLBACK_LOAD_VIDEO);

    public virtual void Ad_loadAndShowVideo(int positionId) => Events.CallLuaFunc(EventNames.CALLBACK_PLAY_VIDEO, positionId);

    public virtual void Ad_loadAndShowVideo(int positionId, int taskId, int sdkId, string adId, string index) =>
        Events.CallLuaFunc(EventNames.CALLBACK_PLAY_VIDEO, positionId);

    public virtual void Ad_loadAndShowSplash(int sdkId, string adId) =>
        Events.CallLuaFunc(EventNames.CALLBACK_SPLASH_VIDEO, sdkId, adId ?? string.Empty);

    public virtual void Ad_loadAndShowFullVideo(int posId, int inserType) =>
        Events.CallLuaFunc(EventNames.CALLBACK_FULL_VIDEO, posId, inserType);

    public virtual string CallTest() => "this is pc test";

    public virtual bool OpenFeedBackPage() => true;

    public virtual int GetAuthWithdraw() => 0;

    public virtual bool ShareThirSDK(string title, string des, string iconUrl, string link, bool useSysShare) => true;

    public virtual bool CashQttBind(int wdType, int amount) => true;

    public virtual void ReportInfo(string info, string openId, int timer) { }

    public virtual bool ShareImage2WX(string fileName, int type) => true;

    public virtual bool DeviceCallService() => true;

    public virtual bool DeviceCopyString(string str)
    {
        World.RequireCurrent().App.ClipboardText = str ?? string.Empty;
        return true;
    }

    public virtual string CashQttGetDeviceInfo() => "{}";

    public virtual void AuthorizeLoginWithType(int type) { }

    public virtual bool QttShare(string code)
    {
        World.RequireCurrent().App.ClipboardText = code ?? string.Empty;
        return true;
    }

    public virtual void LoadAndShowSplash(int sdkId, string adId) { }

    public virtual void SetPlayAdState(bool ad_state) { }

    public virtual bool GetPlayAdState() => true;

    public virtual void ReportGroupInfo(int id, int type) =>
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "----ReportGroupInfo------>id:{0},group_type:{1}", id, type));

    public virtual string GetLoginTypes() => string.Empty;

    public virtual string GetPayTypes() => string.Empty;

    public virtual void AuthLogin(int loginType) { }

    public virtual void Device_TestHideActivity(int millisecond) { }

    public virtual bool IsNeedCheckRealName() => false;

    public virtual void WeiXinLogin() { }

    public virtual int JFBPay(string order_info) => 0;

    public virtual int CheckJFB() => 0;

    public virtual int WeiXinPay(string appid, string partnerId, string prepayId, string nonceStr, string timestamp, string package, string sign) => 0;

    public virtual void ThirdPay(string payJson) { }

    public virtual string? WeiXinXMLToJson(string xml_data) => string.Empty;

    public virtual void VibrateDevice(int seconds) { }

    public virtual void StopVibrateDevice() { }

    public virtual void BindWeixinAccount() { }

    public virtual void SetAccountId(int account_id) { }

    public virtual void setVersion(string version) { }

    public virtual void setLogUrl(string url) { }

    public virtual void setRegistertime(int regTime) { }

    public virtual void sendAdLog(int eventId, int positionId, int adType) { }

    public virtual void showUpdateAppDialog(string url, string version, int forceUpdateFlag) { }

    public virtual int GetAppUsedMemoryMB() => 0;

    public virtual int GetAgeRange() => -1;

    public virtual bool GetAppExitState() => false;

    public virtual void IosPay(int payType, string orderNo, string amount, string productId) { }

    public virtual void SendShopId(string shop_msg) { }

    public virtual string GetControlInfo() => string.Empty;

    private protected static EventManager Events => EventManager.GetInstance();

    /// <summary>The first interface's hardware address that is not empty (or of an interface described "en0"); "" when none.</summary>
    private static string FirstHardwareAddress()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                var address = nic.GetPhysicalAddress().ToString();
                if (nic.Description == "en0" || address.Length > 0) return address;
            }
        }
        catch (NetworkInformationException e)
        {
            Debug.LogWarning("AppMidManager.Device_GetUDID: network interfaces unreadable: " + e.Message);
        }
        return string.Empty;
    }
}
