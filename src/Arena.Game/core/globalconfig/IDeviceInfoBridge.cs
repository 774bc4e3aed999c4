namespace Arena.Game;

/// <summary>
/// What the global configuration asks of the platform bridge: the server name and the installed
/// client's version facts. The platform bridge manager implements it and installs itself in
/// <see cref="GlobalConfigComponent.DeviceInfo"/>.
/// </summary>
public interface IDeviceInfoBridge
{
    string Device_app_getServerName();

    int Device_GetVersionCode();

    string Device_GetVersionName();

    string Device_GetChannelId();
}
