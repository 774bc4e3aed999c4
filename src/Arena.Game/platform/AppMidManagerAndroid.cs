using Arena.Engine;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// A second forwarding edition of the bridge for another SDK build: scripts can construct it;
/// the system never selects it. It forwards the device facts, login and third-party payment and
/// keeps the local answers for the rest. Main thread.
/// </summary>
[LuaExport]
public sealed class AppMidManagerAndroid : AppMidManager
{
    public readonly JavaClass? mJavaClass;
    public bool is_play_test_ad;
    private readonly JniForwarder _sdk;

    public AppMidManagerAndroid() : this(JavaClass.Find(PublisherSdkSimulator.JniClassName)) { }

    internal AppMidManagerAndroid(JavaClass? javaClass)
    {
        mJavaClass = javaClass;
        _sdk = new JniForwarder(javaClass, nameof(AppMidManagerAndroid));
    }

    public override string Device_GetUUID()
    {
        var key = PlatformSettings.Current.ProductKey;
        if (key.Length == 0)
        {
            Debug.LogError($"AppMidManagerAndroid.Device_GetUUID: the SDK product key is not set ('sdkProductKey' in {PlatformSettings.SettingsFile} or {PlatformSettings.ProductKeyVariable})");
            return string.Empty;
        }
        return _sdk.Text(nameof(Device_GetUUID), "device_getUUID", string.Empty, true, key) ?? string.Empty;
    }

    public override int Device_GetApnType() => _sdk.Int(nameof(Device_GetApnType), "device_getApnType", -1);

    public override string Device_GetDeviceInfo() => _sdk.Text(nameof(Device_GetDeviceInfo), "device_getDeviceInfo", string.Empty, true) ?? string.Empty;

    public override string Device_GetDeviceName() => _sdk.Text(nameof(Device_GetDeviceName), "device_getDeviceName", string.Empty, true) ?? string.Empty;

    public override string Device_GetUDID() => _sdk.Text(nameof(Device_GetUDID), "device_getUDID", string.Empty, true) ?? string.Empty;

    public override string Device_GetIDFA() => _sdk.Text(nameof(Device_GetIDFA), "device_getIDFA", string.Empty, true) ?? string.Empty;

    public override void Device_SetChannelId(int value) => _sdk.Void(nameof(Device_SetChannelId), "device_setChannelId", value);

    public override string Device_GetChannelId() => _sdk.Text(nameof(Device_GetChannelId), "device_getChannelId", string.Empty, true) ?? string.Empty;

    public override string Device_GetVersionName() => _sdk.Text(nameof(Device_GetVersionName), "device_getVersionName", string.Empty, true) ?? string.Empty;

    public override int Device_GetVersionCode() => _sdk.Int(nameof(Device_GetVersionCode), "device_getVersionCode", 10000);

    public override string App_GetChannelNickname() => _sdk.Text(nameof(App_GetChannelNickname), "app_getChannelNickname", string.Empty, true) ?? string.Empty;

    public override int Device_getOperator() => _sdk.Int(nameof(Device_getOperator), "device_getOperator", 0);

    public override string Device_app_getServerName() => _sdk.Text(nameof(Device_app_getServerName), "app_getServerName", string.Empty, true) ?? string.Empty;

    /// <summary>Test mode answers at once; otherwise this SDK build takes the ad id itself and no index.</summary>
    public override void Ad_loadAndShowVideo(int positionId, int taskId, int sdkId, string adId, string index)
    {
        if (is_play_test_ad)
        {
            Events.CallLuaFunc(EventNames.CALLBACK_PLAY_VIDEO, positionId);
            return;
        }
        _sdk.Void(nameof(Ad_loadAndShowVideo), "ad_loadAndShowVideo", positionId, taskId, sdkId, adId);
    }

    public override string CallTest() => _sdk.Text(nameof(CallTest), "call_test", string.Empty, true) ?? string.Empty;

    public override void SetPlayAdState(bool ad_state) => is_play_test_ad = ad_state;

    public override string GetLoginTypes() => _sdk.Text(nameof(GetLoginTypes), "get_login_types", string.Empty, true) ?? string.Empty;

    public override void AuthLogin(int loginType) => _sdk.Void(nameof(AuthLogin), "auth_login", loginType);

    public override void Device_TestHideActivity(int millisecond) => _sdk.Void(nameof(Device_TestHideActivity), "HideActivity", millisecond);

    public override bool IsNeedCheckRealName() => _sdk.Bool(nameof(IsNeedCheckRealName), "sdk_realName");

    /// <summary>This SDK build answers whether the login page could be opened.</summary>
    public override void WeiXinLogin()
    {
        if (!_sdk.HasClass)
        {
            _sdk.Bool(nameof(WeiXinLogin), "weixin_login");
            return;
        }
        if (!_sdk.Bool(nameof(WeiXinLogin), "weixin_login")) Debug.Log("*********weixin_login fail!");
    }

    public override void ThirdPay(string payJson) => _sdk.Void(nameof(ThirdPay), "third_pay", payJson);
}
