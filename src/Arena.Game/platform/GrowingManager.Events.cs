using System.Globalization;
using Arena.Engine;

namespace Arena.Game;

/// <summary>The event operations: each builds its event part (code and fields, each after a ";") and queues the record.</summary>
public sealed partial class GrowingManager
{
    /// <summary>The start event: counts the start, keeps the first start's time, queues record 100 and notes the start time.</summary>
    public void AppActive()
    {
        SetActiveCount(GetActiveCount() + 1);
        var first = GetFirstStartTime();
        Prefs.SetString("firstStartTime", first);
        Prefs.Save();
        Report(() =>
        {
            var bridge = AppMidManager.Instance;
            string? idfa = bridge.Device_GetIDFA();
            return ";100;" + first + ";" + Apn() + ";" + bridge.Device_GetDeviceName() + ";" + bridge.Device_GetUDID() + ";" + (idfa ?? "idfa=null");
        });
        __APP_Active_Time = NowSeconds();
    }

    /// <summary>Seconds from the start event to the loading screen.</summary>
    public void AppActiveToLoading() =>
        Report(() => ";101;" + (NowSeconds() - __APP_Active_Time).ToString("0.00", CultureInfo.InvariantCulture));

    /// <summary>Records 104–107: the version, the network type and, when not empty, the extra field.</summary>
    public void HotUpdate(string id, string upToVersion, string isNeedUpdate) => Report(() =>
        string.IsNullOrEmpty(isNeedUpdate)
            ? ";" + id + ";" + upToVersion + ";" + Apn()
            : ";" + id + ";" + upToVersion + ";" + Apn() + ";" + isNeedUpdate);

    /// <summary>Kept for the version check's call; it reports nothing.</summary>
#pragma warning disable IDE0060 // script-facing signature: scripts pass these arguments, this build has no use for them
    public void CheckUpdateRes(string targetVersion, bool needUpdate) { }
#pragma warning restore IDE0060

    public void CheckUpdataApp(string checkResult, string needUpdate) =>
        Report(() => ";108;0;" + checkResult + ";" + Apn() + ";" + needUpdate);

    public void UserUpdateApp(string updateApp, string buttonName) =>
        Report(() => ";109;" + updateApp + ";" + buttonName);

    public void LoginAccount(string time, string netWordType, string loadingType) =>
        Report(() => ";110;" + time + ";" + netWordType + ";" + loadingType);

    public void AccountLoginOver(string time, int errorKey) =>
        Report(() => ";111;" + time + ";" + Apn() + ";5;0;" + errorKey.ToString(CultureInfo.InvariantCulture));

    public void ChangeAccountLogin(string time, string loginType) =>
        Report(() => ";111;" + time + ";" + Apn() + ";" + loginType + ";2;null");

    public void WeChatLogin() => Report(() => ";112;" + Apn() + ";4");

    public void ChannelLogin(int loginType) =>
        Report(() => ";112;" + Apn() + ";" + loginType.ToString(CultureInfo.InvariantCulture));

    public void WeChatLoginOver(int result, int code, string openId) =>
        Report(() => ";113;" + Apn() + ";" + Int(result) + ";" + Int(code) + ";" + openId + ";4");

    public void ChannelLoginOver(int result, int code, string openId, int loginType) =>
        Report(() => ";113;" + Apn() + ";" + Int(result) + ";" + Int(code) + ";" + openId + ";" + Int(loginType));

    public void SendChangeAccount(string name) => Report(() => ";115;" + name);

    /// <summary>
    /// A failed HTTP request (record 102), queued like the others. The texts come from outside, so
    /// line ends and ";" in them are replaced to keep the record one line of fields.
    /// </summary>
    public void NetworkError(string scene, string errorMsg)
    {
        if (!OnMainThread(() => NetworkError(scene, errorMsg))) return;
        Debug.Log("进入网络异常");
        Report(() => ";102;" + Apn() + ";" + Field(scene) + ";" + Field(errorMsg));
    }

    /// <summary>An error of the log (record 103), queued like the others; see <see cref="NetworkError"/> for the texts.</summary>
    public void ClientError(string scene, string errorMsg)
    {
        if (_busy) return;
        if (!OnMainThread(() => ClientError(scene, errorMsg))) return;
        Report(() => ";103;" + Field(scene) + ";" + Field(errorMsg));
    }

    /// <summary>True on the main thread; elsewhere <paramref name="again"/> is queued for the next frame and false returned.</summary>
    private static bool OnMainThread(Action again)
    {
        var world = World.Current;
        if (world is null || world.MainThread.IsMainThread) return world is not null;
        world.MainThread.Post(again);
        return false;
    }

    private static string Field(string? text) =>
        (text ?? string.Empty).Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ').Replace(';', ',');

    private static string Apn() => AppMidManager.Instance.Device_GetApnType().ToString(CultureInfo.InvariantCulture);

    private static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static double NowSeconds() => (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
}
