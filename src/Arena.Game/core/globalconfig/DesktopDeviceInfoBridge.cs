namespace Arena.Game;

/// <summary>The plain bridge's answers (desktop and editor builds): no server name, version code 10000, no version name, channel "5".</summary>
public sealed class DesktopDeviceInfoBridge : IDeviceInfoBridge
{
    public string Device_app_getServerName() => string.Empty;

    public int Device_GetVersionCode() => 10000;

    public string Device_GetVersionName() => string.Empty;

    public string Device_GetChannelId() => "5";
}
