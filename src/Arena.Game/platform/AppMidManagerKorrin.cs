using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// The publisher edition of the bridge, used on the phone: device facts, advertising, login,
/// payment and the update dialog go to the SDK's platform class; a few operations keep local
/// answers. Payment and login arguments are passed on, never logged. Main thread.
/// </summary>
public sealed class AppMidManagerKorrin : AppMidManager
{
    public readonly JavaClass? mJavaClass;
    public bool is_play_test_ad;
    private readonly JniForwarder _sdk;

    public AppMidManagerKorrin() : this(JavaClass.Find(PublisherSdkSimulator.JniClassName)) { }

    internal AppMidManagerKorrin(JavaClass? javaClass)
    {
        mJavaClass = javaClass;
        _sdk = new JniForwarder(javaClass, nameof(AppMidManagerKorrin));
    }

    /// <summary>The SDK's device id, asked with the product key of the settings (never logged).</summary>
    public override string Device_GetUUID()
    {
        var key = PlatformSettings.Current.ProductKey;
        if (key.Length == 0)
        {
            Debug.LogError($"AppMidManagerKorrin.Device_GetUUID: the SDK product key is not set ('sdkProductKey' in {PlatformSettings.SettingsFile} or {PlatformSettings.ProductKeyVariable})");
            return string.Empty;
        }
        return _sdk.Text(nameof(Device_GetUUID), "device_getUUID", string.Empty, true, key) ?? string.Empty;
    }

    public override string GetAppPackageName() => _sdk.Text(nameof(GetAppPackageName), "app_getPackageName", string.Empty, true) ?? string.Empty;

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

    /// <summary>Test mode answers at once as if the video was watched; otherwise the SDK gets the fixed text "1" in the ad id's place.</summary>
    public override void Ad_loadAndShowVideo(int positionId, int taskId, int sdkId, string adId, string index)
    {
        if (is_play_test_ad)
        {
            Events.CallLuaFunc(EventNames.CALLBACK_PLAY_VIDEO, positionId);
            return;
        }
        _sdk.Void(nameof(Ad_loadAndShowVideo), "ad_loadAndShowVideo", positionId, taskId, sdkId, "1", index);
    }

    public override void Ad_loadAndShowSplash(int sdkId, string adId)
    {
        if (is_play_test_ad) base.Ad_loadAndShowSplash(sdkId, adId);
        else _sdk.Void(nameof(Ad_loadAndShowSplash), "ad_loadAndShowSplash", sdkId, adId);
    }

    public override void Ad_loadAndShowFullVideo(int posId, int inserType)
    {
        if (is_play_test_ad) base.Ad_loadAndShowFullVideo(posId, inserType);
        else _sdk.Void(nameof(Ad_loadAndShowFullVideo), "ad_loadAndShowFullVideo", posId, inserType);
    }

    public override string CallTest() => _sdk.Text(nameof(CallTest), "call_test", string.Empty, true) ?? string.Empty;

    public override bool OpenFeedBackPage() => true;

    public override int GetAuthWithdraw() => 0;

    public override bool ShareThirSDK(string title, string des, string iconUrl, string link, bool useSysShare)
    {
        Debug.Log("AppMidManagerKorrin.ShareThirSDK title=" + title + " link=" + link);
        return true;
    }

    public override bool CashQttBind(int wdType, int amount)
    {
        Debug.Log("AppMidManagerKorrin.CashQttBind is not offered by this SDK");
        return false;
    }

    public override void ReportInfo(string info, string openId, int timer) =>
        Debug.Log("AppMidManagerKorrin.ReportInfo is not offered by this SDK");

    public override bool DeviceCallService()
    {
        Debug.Log("AppMidManagerKorrin.DeviceCallService is not offered by this SDK");
        return false;
    }

    public override bool DeviceCopyString(string str) => _sdk.Bool(nameof(DeviceCopyString), "device_copyString", str);

    public override string CashQttGetDeviceInfo() => string.Empty;

    public override void AuthorizeLoginWithType(int type) { }

    public override bool QttShare(string code) => false;

    public override void SetPlayAdState(bool ad_state) => is_play_test_ad = ad_state;

    public override bool GetPlayAdState() => is_play_test_ad;

    public override string GetLoginTypes() => _sdk.Text(nameof(GetLoginTypes), "get_login_types", string.Empty, true) ?? string.Empty;

    public override string GetPayTypes() => _sdk.Text(nameof(GetPayTypes), "get_pay_types", string.Empty, true) ?? string.Empty;

    public override void AuthLogin(int loginType) => _sdk.Void(nameof(AuthLogin), "auth_login", loginType);

    public override void Device_TestHideActivity(int millisecond) => _sdk.Void(nameof(Device_TestHideActivity), "HideActivity", millisecond);

    public override bool IsNeedCheckRealName() => _sdk.Bool(nameof(IsNeedCheckRealName), "sdk_realName");

    public override void WeiXinLogin() => _sdk.Int(nameof(WeiXinLogin), "weixin_login", 0);

    public override int JFBPay(string order_info) => _sdk.Int(nameof(JFBPay), "jfb_pay", 0, order_info);

    public override int CheckJFB() => _sdk.Int(nameof(CheckJFB), "check_jfb", 0);

    public override int WeiXinPay(string appid, string partnerId, string prepayId, string nonceStr, string timestamp, string package, string sign) =>
        _sdk.Int(nameof(WeiXinPay), "weixin_pay", 0, appid, partnerId, prepayId, nonceStr, timestamp, package, sign);

    public override void ThirdPay(string payJson) => _sdk.Void(nameof(ThirdPay), "third_pay", payJson);

    /// <summary>The converted payment reply is not logged (only its length).</summary>
    public override string? WeiXinXMLToJson(string xml_data) => _sdk.Text(nameof(WeiXinXMLToJson), "weixin_xml_to_json", null, false, xml_data);

    public override void VibrateDevice(int seconds) => _sdk.Int(nameof(VibrateDevice), "start_vibrate", 0, seconds);

    public override void StopVibrateDevice() => _sdk.Int(nameof(StopVibrateDevice), "stop_vibrate", 0);

    public override void BindWeixinAccount() => _sdk.Int(nameof(BindWeixinAccount), "bind_weixin_account", 0);

    public override void SetAccountId(int account_id) => _sdk.Int(nameof(SetAccountId), "setAccountId", 0, account_id);

    public override void setVersion(string version) => _sdk.Int(nameof(setVersion), "setVersion", 0, version);

    public override void setLogUrl(string url) => _sdk.Int(nameof(setLogUrl), "setLogUrl", 0, url);

    public override void setRegistertime(int regTime) => _sdk.Int(nameof(setRegistertime), "setRegistertime", 0, regTime);

    public override void sendAdLog(int eventId, int positionId, int adType) => _sdk.Int(nameof(sendAdLog), "sendAdLog", 0, eventId, positionId, adType);

    public override void showUpdateAppDialog(string url, string version, int forceUpdateFlag) =>
        _sdk.Int(nameof(showUpdateAppDialog), "showUpdateAppDialog", 0, url, version, forceUpdateFlag);

    public override int GetAppUsedMemoryMB() => _sdk.Int(nameof(GetAppUsedMemoryMB), "GetAppUsedMemoryMB", 0);

    public override int GetAgeRange() => _sdk.Int(nameof(GetAgeRange), "getAgeRange", -1);

    public override bool GetAppExitState() => _sdk.Bool(nameof(GetAppExitState), "app_exit");

    public override string GetControlInfo() => _sdk.Text(nameof(GetControlInfo), "third_getControlInfo", string.Empty, true) ?? string.Empty;
}
