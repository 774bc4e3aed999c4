/*
 * Drives the platform bridge against the simulated SDK and checks the answers that come back.
 * Device queries return directly, while login, video, payment and dialog results are read only
 * after RunFrames(1). Script-bound answers land in the recorder's "got" list as a label followed
 * by JSON, so the tests cut the label off before parsing. Dialog outcomes are instead observed
 * through the app's quit flag, the opened URLs, the reporter queue or the download event.
 */
using System.Text.Json.Nodes;

namespace Arena.Game.Tests.platform;

public class SdkSimulatorRoundTripTests
{
    [Fact]
    public void Login_AnswersOnALaterFrame_AsAScriptCallback()
    {
        using var f = PlatformScripts.Boot();
        using var p = new PlatformScope();
        var bridge = AppMidManager.Instance;
        Assert.IsType<AppMidManagerKorrin>(bridge);
        bridge.AuthLogin(2);
        // Nothing may arrive inside the AuthLogin call itself; the script sees the answer only
        // once a frame has run.
        Assert.Equal("", PlatformScripts.Got(f));
        f.RunFrames(1);
        var got = PlatformScripts.Got(f);
        Assert.StartsWith("msg:", got);
        var message = JsonNode.Parse(got["msg:".Length..])!;
        Assert.Equal("login", (string?)message["event"]);
        Assert.Equal(2, (int?)message["loginType"]);
        Assert.False(string.IsNullOrEmpty((string?)message["openId"]));
    }

    [Fact]
    public void WatchedVideo_ComesBackWithItsPosition()
    {
        using var f = PlatformScripts.Boot();
        using var p = new PlatformScope();
        AppMidManager.Instance.Ad_loadAndShowVideo(9, 3, 1, "ad", "0");
        f.RunFrames(1);
        var got = PlatformScripts.Got(f);
        Assert.StartsWith("video:", got);
        var message = JsonNode.Parse(got["video:".Length..])!;
        // Arguments 9 and 3 of the call return as positionId and taskId, which lets a script match
        // the result to its request.
        Assert.Equal(("video_finished", 9, 3), ((string?)message["event"], (int?)message["positionId"], (int?)message["taskId"]));
    }

    [Fact]
    public void Payment_ResultArrivesAsAPlatformMessage()
    {
        using var f = PlatformScripts.Boot();
        using var p = new PlatformScope();
        // This 0 is the immediate return value of the call; the payment's own outcome is the
        // separate "result" field delivered a frame later.
        Assert.Equal(0, AppMidManager.Instance.WeiXinPay("a", "p", "prepay-1", "n", "t", "pk", "s"));
        f.RunFrames(1);
        var message = JsonNode.Parse(PlatformScripts.Got(f)["msg:".Length..])!;
        Assert.Equal(("pay", "weixin", 0, "prepay-1"), ((string?)message["event"], (string?)message["payType"], (int?)message["result"], (string?)message["prepayId"]));
    }

    [Fact]
    public void UpdateDialog_QuitAnswer_ReportsTheChoiceAndQuits()
    {
        using var f = PlatformScripts.Boot();
        using var p = new PlatformScope();
        // Taken before another bridge is constructed below, so the last assertion can prove that
        // the construction did not replace the shared instance.
        var bridge = AppMidManager.Instance;
        var sim = new PublisherSdkSimulator(PlatformSettings.Current) { UpdateDialogAnswer = UpdateDialogAnswer.Quit };
        JavaClass.Register(sim);
        new AppMidManagerKorrin().showUpdateAppDialog("https://example.com/app", "2.0.0", 0);
        // The dialog's answer is also deferred: quitting is requested during the next frame, not
        // inside showUpdateAppDialog.
        Assert.False(f.Test.World.App.QuitRequested);
        f.RunFrames(1);
        Assert.True(f.Test.World.App.QuitRequested);
        Assert.Contains(PlatformScope.Reporter.Queue, r => r.EndsWith(";109;true;退出\n", StringComparison.Ordinal));
        Assert.Same(bridge, AppMidManager.Instance);
    }

    [Fact]
    public void ForcedUpdateDialog_CannotBePutOff_AndOpensThePage()
    {
        using var f = PlatformScripts.Boot();
        using var p = new PlatformScope();
        _ = AppMidManager.Instance;
        var started = 0;
        AppMidCallback.ResourceDownloadRequested += _ => started++;
        new Arena.Engine.Node("UIPanel");
        // The final argument 1 makes the update compulsory. The simulator's answer is left unset
        // here and in the next test, where 0 leads to the resource download and no opened page.
        AppMidManager.Instance.showUpdateAppDialog("https://example.com/app", "2.0.0", 1);
        f.RunFrames(1);
        Assert.Equal("https://example.com/app", Assert.Single(PlatformScope.Platform.OpenedUrls).AbsoluteUri);
        Assert.Equal(0, started);
    }

    [Fact]
    public void PutOffUpdateDialog_StartsTheResourceDownload()
    {
        using var f = PlatformScripts.Boot();
        using var p = new PlatformScope();
        _ = AppMidManager.Instance;
        var started = 0;
        AppMidCallback.ResourceDownloadRequested += _ => started++;
        new Arena.Engine.Node("UIPanel");
        AppMidManager.Instance.showUpdateAppDialog("https://example.com/app", "2.0.0", 0);
        f.RunFrames(1);
        Assert.Equal(1, started);
        Assert.Empty(PlatformScope.Platform.OpenedUrls);
    }

    [Fact]
    public void DeviceQueries_AreAnsweredAtOnce_AndTheUdidIsStable()
    {
        using var f = PlatformScripts.Boot();
        using var p = new PlatformScope();
        var b = AppMidManager.Instance;
        var udid = b.Device_GetUDID();
        Assert.Equal(32, udid.Length);
        Assert.Equal(udid, b.Device_GetUDID());
        Assert.Equal("", b.Device_GetIDFA());
        Assert.StartsWith("sim-", b.Device_GetUUID());
        // Replaces the channel that PlatformScope's Version text supplies as 5; the getter returns
        // the number as a string.
        b.Device_SetChannelId(77);
        Assert.Equal("77", b.Device_GetChannelId());
        Assert.Equal((PlatformSettings.Current.SimulatorVersionName, PlatformSettings.Current.SimulatorVersionCode), (b.Device_GetVersionName(), b.Device_GetVersionCode()));
        Assert.Equal("{\"a\":\"1\",\"b\":\"x\"}", b.WeiXinXMLToJson("<xml><a>1</a><b>x</b></xml>"));
        // Input carrying a DOCTYPE with an external entity must yield null, not JSON with the
        // entity expanded.
        Assert.Null(b.WeiXinXMLToJson("<!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><xml><a>&e;</a></xml>"));
    }
}
