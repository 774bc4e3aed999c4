/*
 * Checks what PlatformWiring.Install connects: the script-start report, the error reporter and the
 * version facts. Every test opens the boot fixture first, since PlatformScope's constructor throws
 * without a current world, then installs the wiring before f.Start so the start can be observed.
 * Results are read from the reporter's queue.
 */
namespace Arena.Game.Tests.platform;

public class PlatformWiringTests
{
    [Fact]
    public void ScriptStartAfterAResourceDownload_ReportsRecord107_WithTheInstalledVersion()
    {
        using var f = new Arena.Game.Tests.support.BootFixture(true, ("myrequire.lua", ""), ("main.lua", ""));
        using var p = new PlatformScope();
        PlatformWiring.Install();
        // The repeated call is deliberate: Assert.Single below fails if a second Install makes the
        // start report twice.
        PlatformWiring.Install();
        AppMidManager.Instance.SetNeedUpdateRes(true);
        f.Start();
        f.RunFrames(1);
        Assert.True(APP.GameInit);
        var record = Assert.Single(PlatformScope.Reporter.Queue);
        Assert.EndsWith(";107;" + PlatformSettings.Current.SimulatorVersionName + ";1\n", record);
    }

    [Fact]
    public void ScriptStartWithoutADownload_ReportsNothing()
    {
        using var f = new Arena.Game.Tests.support.BootFixture(true, ("myrequire.lua", ""), ("main.lua", ""));
        using var p = new PlatformScope();
        PlatformWiring.Install();
        f.Start();
        f.RunFrames(1);
        Assert.True(APP.GameInit);
        Assert.Empty(PlatformScope.Reporter.Queue);
    }

    [Fact]
    public void Install_ConnectsTheVersionFacts_AndTheErrorReports_AndUninstallUndoesIt()
    {
        using var f = new Arena.Game.Tests.support.BootFixture(true, ("myrequire.lua", ""), ("main.lua", ""));
        using var p = new PlatformScope();
        PlatformWiring.Install();
        Assert.Same(GrowingManager.GetInstance(), LogErrorCatch.Reporter);
        var ver = GlobalConfigComponent.Instance.LocalVerInfo.resVer!;
        // Only channelId 5 comes from the scope's built-in Version text; its "0.0.1" and code 1
        // must be replaced by the simulator's values.
        Assert.Equal((PlatformSettings.Current.SimulatorVersionName, PlatformSettings.Current.SimulatorVersionCode, 5), (ver.install_version, ver.code, ver.channelId));
        PlatformWiring.Uninstall();
        Assert.Null(LogErrorCatch.Reporter);
        Assert.IsType<DesktopDeviceInfoBridge>(GlobalConfigComponent.DeviceInfo);
        // The same flag produced a record in the first test, so an empty queue here shows that
        // Uninstall disconnected the start hook.
        AppMidManager.Instance.SetNeedUpdateRes(true);
        f.Start();
        f.RunFrames(1);
        Assert.Empty(PlatformScope.Reporter.Queue);
    }
}
