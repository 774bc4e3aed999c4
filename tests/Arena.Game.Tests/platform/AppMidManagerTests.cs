/*
 * Pins what the plain AppMidManager answers by itself: ad calls raise script callbacks at once,
 * device questions get fixed desktop values, and copy and share write the clipboard. Tests of
 * callbacks boot PlatformScripts and read the result with Got. Tests that go through Instance run
 * under the Windows profile, which selects this plain bridge, while the others construct it
 * directly.
 */
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.platform;

public class AppMidManagerTests
{
    [Fact]
    public void PlainBridge_SplashRaisesItsCallbackAtOnce_WithSdkIdAndAdId()
    {
        using var f = PlatformScripts.Boot();
        using var p = new PlatformScope();
        new AppMidManager().Ad_loadAndShowSplash(3, "a");
        Assert.Equal("splash:3,a", PlatformScripts.Got(f));
    }

    [Fact]
    public void PlainBridge_VideoOperations_RaiseTheirCallbacks()
    {
        using var f = PlatformScripts.Boot();
        using var p = new PlatformScope();
        var bridge = new AppMidManager();
        bridge.Ad_loadVideo("v1");
        bridge.Ad_loadAndShowVideo(5);
        bridge.Ad_loadAndShowVideo(6, 1, 2, "x", "0");
        bridge.Ad_loadAndShowFullVideo(8, 2);
        // The load callback carries no ad id although "v1" was passed, and both video overloads
        // report just their first argument, so 6, 1, 2, "x", "0" becomes play:6.
        Assert.Equal("load:|play:5|play:6|full:8,2", PlatformScripts.Got(f));
    }

    [Fact]
    public void PlainBridge_OnAPhoneBuildWithoutSdk_KeepsTheGeneratedTestUdid()
    {
        using var w = new TestWorld(RunProfile.Phone);
        using var p = new PlatformScope();
        // Built directly, because Instance under the Phone profile is the publisher edition.
        var first = new AppMidManager().Device_GetUDID();
        Assert.Matches("^mac_[a-g]{7}", first);
        Assert.EndsWith(PathHelper.DataPath, first);
        // A new bridge object gives the same id, so it is kept in the preferences and not in the
        // instance.
        Assert.Equal(first, new AppMidManager().Device_GetUDID());
        Assert.Equal(first, PlayerPrefsHelper.GetInstance().GetDeviceTestUDID());
    }

    [Fact]
    public void PlainBridge_CopyAndShare_PutTheTextOnTheClipboard()
    {
        using var w = new TestWorld(RunProfile.Windows);
        using var p = new PlatformScope();
        var bridge = AppMidManager.Instance;
        Assert.True(bridge.DeviceCopyString("copied"));
        Assert.Equal("copied", w.World.App.ClipboardText);
        Assert.True(bridge.QttShare("code-7"));
        Assert.Equal("code-7", w.World.App.ClipboardText);
    }

    [Fact]
    public void PlainBridge_LocalAnswers_AreTheDesktopValues()
    {
        using var w = new TestWorld(RunProfile.Windows);
        using var p = new PlatformScope();
        var b = AppMidManager.Instance;
        // Tuples compare position by position, so keep the calls below in the order of these
        // values.
        Assert.Equal((1, "PC|Mac|1080", "pc", "5", 10000, -1, "{}", "this is pc test"),
            (b.Device_GetApnType(), b.Device_GetDeviceInfo(), b.Device_GetDeviceName(), b.Device_GetChannelId(), b.Device_GetVersionCode(), b.GetAgeRange(), b.CashQttGetDeviceInfo(), b.CallTest()));
        b.Device_SetChannelId(12);
        Assert.Equal(12, b.channelId);
        b.ReportGroupInfo(4, 2);
        Assert.True(w.Logged("----ReportGroupInfo------>id:4,group_type:2"));
    }

    [Fact]
    public void NeedUpdateRes_IsSetAndRead()
    {
        using var w = new TestWorld(RunProfile.Windows);
        using var p = new PlatformScope();
        Assert.False(AppMidManager.Instance.IsNeedUpdateRes());
        AppMidManager.Instance.SetNeedUpdateRes(true);
        // Reads the field directly to show that the setter and IsNeedUpdateRes share it.
        Assert.True(AppMidManager.Instance.needUpateRes);
    }
}
