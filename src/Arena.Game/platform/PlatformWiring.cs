using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// Connects the platform bridge and the event reporter to the core: the global configuration asks
/// the bridge for version facts, the error catcher and failed script HTTP requests report to the
/// event reporter, and a script start after a resource download is reported (record 107). Call <see cref="Install"/> once at
/// start-up, after the run profile is set; calling it again changes nothing.
/// </summary>
public static class PlatformWiring
{
    // The hooks are subscribed once per process and act for the worlds that installed the wiring.
    private static readonly Action ReportAfterScriptStart = static () => { if (IsInstalled) ReportHotUpdateStart(); };
    private static readonly Action<string, string> ReportNetworkError = static (scene, message) => { if (IsInstalled) GrowingManager.GetInstance().NetworkError(scene, message); };
    private static readonly WorldSetting<bool> Installed = new(false);
    private static int _subscribed;

    public static bool IsInstalled => Installed.Value;

    public static void Install()
    {
        GlobalConfigComponent.DeviceInfo = new AppMidDeviceInfoBridge();
        LogErrorCatch.Reporter = GrowingManager.GetInstance();
        if (Installed.Value) return;
        Installed.Value = true;
        if (Interlocked.Exchange(ref _subscribed, 1) != 0) return;
        GameInit.AfterScriptStart += ReportAfterScriptStart;
        HttpClents.NetworkErrorReported += ReportNetworkError;
    }

    /// <summary>Undoes <see cref="Install"/> (for the current world, or for the run when none is current).</summary>
    public static void Uninstall()
    {
        Installed.Value = false;
        if (LogErrorCatch.Reporter is GrowingManager) LogErrorCatch.Reporter = null;
        if (GlobalConfigComponent.DeviceInfo is AppMidDeviceInfoBridge) GlobalConfigComponent.DeviceInfo = new DesktopDeviceInfoBridge();
    }

    /// <summary>After the scripts started: when resources were downloaded first, report the start with the installed version.</summary>
    internal static void ReportHotUpdateStart()
    {
        if (!AppMidManager.Instance.IsNeedUpdateRes()) return;
        var version = GlobalConfigComponent.Instance.LocalVerInfo.resVer?.install_version ?? string.Empty;
        GrowingManager.GetInstance().HotUpdate("107", version, string.Empty);
    }
}
