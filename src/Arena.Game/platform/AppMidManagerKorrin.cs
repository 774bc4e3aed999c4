/*
 * Passes bridge operations to static methods of the SDK's Java class through the inherited `_sdk`
 * forwarder, whose Text, Int and Bool calls log the reply and whose Void calls log nothing on
 * success. Without that class, a forwarded call logs an error and returns the default chosen here,
 * so callers get a value instead of an exception. The three advertising calls first check
 * `is_play_test_ad` and stay away from the SDK while it is set. Operations with local answers
 * return constants, some after a log line, and work the same with or without the class.
 */
using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// The publisher edition of the bridge, used on the phone: device facts, advertising, login,
/// payment and the update dialog go to the SDK's platform class; a few operations keep local
/// answers. Payment and login arguments are passed on, never logged. Main thread.
/// </summary>
public sealed class AppMidManagerKorrin : SdkForwardingAppMidManager
{
    /// <summary>
    /// The class is looked up once, at construction; a null result is accepted and turns later
    /// forwarded calls into error lines plus defaults.
    /// </summary>
    public AppMidManagerKorrin() : this(JavaClass.Find(PublisherSdkSimulator.JniClassName)) { }

    /// <summary>
    /// Takes the class directly, null included; the name passed on becomes the prefix of the
    /// forwarder's log lines.
    /// </summary>
    internal AppMidManagerKorrin(JavaClass? javaClass) : base(javaClass, nameof(AppMidManagerKorrin)) { }

    /// <summary>
    /// The fallback covers a missing class, while `??` covers a null reply from the SDK, so callers
    /// get an empty string in both cases.
    /// </summary>
    public override string GetAppPackageName() => _sdk.Text(nameof(GetAppPackageName), "app_getPackageName", string.Empty, true) ?? string.Empty;

    /// <summary>Test mode answers at once as if the video was watched; otherwise the SDK gets the fixed text "1" in the ad id's place.</summary>
    public override void Ad_loadAndShowVideo(int positionId, int taskId, int sdkId, string adId, string index)
    {
        if (is_play_test_ad)
        {
            // Scripts learn of the result through this event, which carries the position id;
            // returning right after it keeps the SDK from playing a real video too.
            Events.CallLuaFunc(EventNames.CALLBACK_PLAY_VIDEO, positionId);
            return;
        }
        _sdk.Void(nameof(Ad_loadAndShowVideo), "ad_loadAndShowVideo", positionId, taskId, sdkId, "1", index);
    }

    public override void Ad_loadAndShowSplash(int sdkId, string adId)
    {
        // Test mode leaves the answer to the base class.
        if (is_play_test_ad) base.Ad_loadAndShowSplash(sdkId, adId);
        else _sdk.Void(nameof(Ad_loadAndShowSplash), "ad_loadAndShowSplash", sdkId, adId);
    }

    public override void Ad_loadAndShowFullVideo(int posId, int inserType)
    {
        if (is_play_test_ad) base.Ad_loadAndShowFullVideo(posId, inserType);
        else _sdk.Void(nameof(Ad_loadAndShowFullVideo), "ad_loadAndShowFullVideo", posId, inserType);
    }

    public override bool OpenFeedBackPage() => true;

    public override int GetAuthWithdraw() => 0;

    public override bool ShareThirSDK(string title, string des, string iconUrl, string link, bool useSysShare)
    {
        // Nothing is sent to the SDK: the title and link are logged and the caller is told true.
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

    /// <summary>
    /// False can be the SDK's own reply or mean that the class is missing; the error line tells
    /// them apart.
    /// </summary>
    public override bool DeviceCopyString(string str) => _sdk.Bool(nameof(DeviceCopyString), "device_copyString", str);

    public override string CashQttGetDeviceInfo() => string.Empty;

    public override void AuthorizeLoginWithType(int type) { }

    public override bool QttShare(string code) => false;

    public override bool GetPlayAdState() => is_play_test_ad;

    public override string GetPayTypes() => _sdk.Text(nameof(GetPayTypes), "get_pay_types", string.Empty, true) ?? string.Empty;

    /// <summary>
    /// The integer reply is logged by the forwarder and then discarded, as in the other void
    /// operations that go through Int.
    /// </summary>
    public override void WeiXinLogin() => _sdk.Int(nameof(WeiXinLogin), "weixin_login", 0);

    /// <summary>
    /// A missing class yields 0, the same value as an SDK reply of 0; the log shows the reply but
    /// not the order text.
    /// </summary>
    public override int JFBPay(string order_info) => _sdk.Int(nameof(JFBPay), "jfb_pay", 0, order_info);

    public override int CheckJFB() => _sdk.Int(nameof(CheckJFB), "check_jfb", 0);

    /// <summary>
    /// Arguments are matched by position, so these seven strings must keep their order; swapping
    /// two would still compile.
    /// </summary>
    public override int WeiXinPay(string appid, string partnerId, string prepayId, string nonceStr, string timestamp, string package, string sign) =>
        _sdk.Int(nameof(WeiXinPay), "weixin_pay", 0, appid, partnerId, prepayId, nonceStr, timestamp, package, sign);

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

    /// <summary>
    /// The fallback is -1 here, not 0, so a missing class stays distinct from a reply of 0.
    /// </summary>
    public override int GetAgeRange() => _sdk.Int(nameof(GetAgeRange), "getAgeRange", -1);

    public override bool GetAppExitState() => _sdk.Bool(nameof(GetAppExitState), "app_exit");

    public override string GetControlInfo() => _sdk.Text(nameof(GetControlInfo), "third_getControlInfo", string.Empty, true) ?? string.Empty;
}
