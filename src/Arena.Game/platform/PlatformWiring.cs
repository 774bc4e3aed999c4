namespace Arena.Game;

/// <summary>
/// Connects the platform bridge and the event reporter to the core: the global configuration asks
/// the bridge for version facts, the error catcher and failed script HTTP requests report to the
/// event reporter, and a script start after a resource download is reported (record 107). Call <see cref="Install"/> once at
/// start-up, after the run profile is set; calling it again changes nothing.
/// </summary>
public static class PlatformWiring
{
    private static readonly Action ReportAfterScriptStart = ReportHotUpdateStart;
    private static readonly Action<string, string> ReportNetworkError = (scene, message) => GrowingManager.GetInstance().NetworkError(scene, message);
    private static bool _installed;

    public static bool IsInstalled => _installed;

    public static void Install()
    {
        GlobalConfigComponent.DeviceInfo = new AppMidDeviceInfoBridge();
        LogErrorCatch.Reporter = GrowingManager.GetInstance();
        if (_installed) return;
        _installed = true;
        GameInit.AfterScriptStart += ReportAfterScriptStart;
        HttpClents.NetworkErrorReported += ReportNetworkError;
    }

    /// <summary>Undoes <see cref="Install"/> (a fresh run in the same process, tests).</summary>
    public static void Uninstall()
    {
        if (_installed)
        {
            GameInit.AfterScriptStart -= ReportAfterScriptStart;
            HttpClents.NetworkErrorReported -= ReportNetworkError;
        }
        _installed = false;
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
