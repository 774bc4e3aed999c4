/*
 * Turns bridge operations into static calls on the SDK's platform class, all through the one
 * JniForwarder built in the constructor. Each forwarding override passes its own name, the
 * platform method's name and the arguments. Argument types matter, because platform methods are
 * looked up by exact signature. Text results that come back null are returned as empty text.
 */
using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// What the SDK editions of the bridge share: the SDK's platform class, the test-ad switch, the
/// device id asked with the product key, and the operations both editions forward unchanged.
/// Each edition adds the operations its SDK build offers. Main thread.
/// </summary>
public abstract class SdkForwardingAppMidManager : AppMidManager
{
    /// <summary>
    /// JavaClass.Find gives null when no class of the wanted name is registered; the constructor
    /// accepts that and hands it on to the forwarder.
    /// </summary>
    public readonly JavaClass? mJavaClass;
    /// <summary>
    /// Set through SetPlayAdState and held here only; changing it makes no SDK call.
    /// </summary>
    public bool is_play_test_ad;
    private protected readonly JniForwarder _sdk;
    private readonly string _bridgeName;

    private protected SdkForwardingAppMidManager(JavaClass? javaClass, string bridgeName)
    {
        mJavaClass = javaClass;
        _bridgeName = bridgeName;
        _sdk = new JniForwarder(javaClass, bridgeName);
    }

    /// <summary>The SDK's device id, asked with the product key of the settings (never logged).</summary>
    public override string Device_GetUUID()
    {
        // Current is loaded once, so a key changed in the file or the environment after the first
        // read is not seen until the program restarts.
        var key = PlatformSettings.Current.ProductKey;
        if (key.Length == 0)
        {
            // Names both places where a key can be supplied, then the method answers empty text
            // without calling the SDK.
            Debug.LogError($"{_bridgeName}.Device_GetUUID: the SDK product key is not set ('sdkProductKey' in {PlatformSettings.SettingsFile} or {PlatformSettings.ProductKeyVariable})");
            return string.Empty;
        }
        // The key travels as the single text argument that device_getUUID is declared with.
        return _sdk.Text(nameof(Device_GetUUID), "device_getUUID", string.Empty, true, key) ?? string.Empty;
    }

    public override int Device_GetApnType() => _sdk.Int(nameof(Device_GetApnType), "device_getApnType", -1);

    public override string Device_GetDeviceInfo() => _sdk.Text(nameof(Device_GetDeviceInfo), "device_getDeviceInfo", string.Empty, true) ?? string.Empty;

    public override string Device_GetDeviceName() => _sdk.Text(nameof(Device_GetDeviceName), "device_getDeviceName", string.Empty, true) ?? string.Empty;

    public override string Device_GetUDID() => _sdk.Text(nameof(Device_GetUDID), "device_getUDID", string.Empty, true) ?? string.Empty;

    /// <summary>
    /// The simulator answers null for this query, which the fallback here would turn into empty
    /// text.
    /// </summary>
    public override string Device_GetIDFA() => _sdk.Text(nameof(Device_GetIDFA), "device_getIDFA", string.Empty, true) ?? string.Empty;

    public override void Device_SetChannelId(int value) => _sdk.Void(nameof(Device_SetChannelId), "device_setChannelId", value);

    public override string Device_GetChannelId() => _sdk.Text(nameof(Device_GetChannelId), "device_getChannelId", string.Empty, true) ?? string.Empty;

    public override string Device_GetVersionName() => _sdk.Text(nameof(Device_GetVersionName), "device_getVersionName", string.Empty, true) ?? string.Empty;

    public override int Device_GetVersionCode() => _sdk.Int(nameof(Device_GetVersionCode), "device_getVersionCode", 10000);

    public override string App_GetChannelNickname() => _sdk.Text(nameof(App_GetChannelNickname), "app_getChannelNickname", string.Empty, true) ?? string.Empty;

    public override int Device_getOperator() => _sdk.Int(nameof(Device_getOperator), "device_getOperator", 0);

    public override string Device_app_getServerName() => _sdk.Text(nameof(Device_app_getServerName), "app_getServerName", string.Empty, true) ?? string.Empty;

    public override string CallTest() => _sdk.Text(nameof(CallTest), "call_test", string.Empty, true) ?? string.Empty;

    public override void SetPlayAdState(bool ad_state) => is_play_test_ad = ad_state;

    public override string GetLoginTypes() => _sdk.Text(nameof(GetLoginTypes), "get_login_types", string.Empty, true) ?? string.Empty;

    /// <summary>
    /// Returns no outcome; the simulator, for one, later sends a "login" message carrying the same
    /// loginType.
    /// </summary>
    public override void AuthLogin(int loginType) => _sdk.Void(nameof(AuthLogin), "auth_login", loginType);

    public override void Device_TestHideActivity(int millisecond) => _sdk.Void(nameof(Device_TestHideActivity), "HideActivity", millisecond);

    public override bool IsNeedCheckRealName() => _sdk.Bool(nameof(IsNeedCheckRealName), "sdk_realName");

    /// <summary>
    /// The text is passed on unparsed, and as with logins no result is returned here; the simulator
    /// reports it in a later "pay" message.
    /// </summary>
    public override void ThirdPay(string payJson) => _sdk.Void(nameof(ThirdPay), "third_pay", payJson);
}
