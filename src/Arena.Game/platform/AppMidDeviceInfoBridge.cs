namespace Arena.Game;

/// <summary>The global configuration's view of the platform bridge, asking the bridge instance at each call (so installing it makes no instance).</summary>
internal sealed class AppMidDeviceInfoBridge : IDeviceInfoBridge
{
    public string Device_app_getServerName() => AppMidManager.Instance.Device_app_getServerName();

    public int Device_GetVersionCode() => AppMidManager.Instance.Device_GetVersionCode();

    public string Device_GetVersionName() => AppMidManager.Instance.Device_GetVersionName();

    public string Device_GetChannelId() => AppMidManager.Instance.Device_GetChannelId();
}
