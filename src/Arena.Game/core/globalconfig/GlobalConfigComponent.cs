using System.Globalization;
using Arena.Engine;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// The application's start-up settings and what the servers told it about themselves. One
/// instance per process (<see cref="Instance"/>); the records are parsed on first read and never
/// change afterwards. Main thread.
/// </summary>
[LuaExport]
public sealed class GlobalConfigComponent
{
    private static readonly WorldLocal<GlobalConfigComponent> Instances = new(static () => new GlobalConfigComponent());

    private bool _coreModulesLoaded;

    private GlobalProto? _localGlobalProto;
    private LocalVerInfo? _localVerInfo;

    /// <summary>Core module path → 1, from the built-in text "LuaCoreLuaFile".</summary>
    public Dictionary<string, int> LuaCoreLuaFile;

    /// <summary>The last update information; none until the version check stores it.</summary>
    public HostUpdateDict? hostUpdateInfo;

    /// <summary>The server directory; none until the login-server query stores it.</summary>
    public ServerDataDict? ServerInfo;

    /// <summary>The server directory as the JSON text it was parsed from.</summary>
    public string? ServerInfoStr;

    private GlobalConfigComponent() => LuaCoreLuaFile = new Dictionary<string, int>(StringComparer.Ordinal);

    private static readonly WorldSetting<IBuiltinTextSource> BuiltinTextsSetting = new(new BuiltinResourcesTexts());

    /// <summary>Where the built-in texts come from; replaceable (bundles, tests).</summary>
    public static IBuiltinTextSource BuiltinTexts
    {
        get => BuiltinTextsSetting.Value;
        set => BuiltinTextsSetting.Value = value;
    }

    private static readonly WorldSetting<IDeviceInfoBridge> DeviceInfoSetting = new(new DesktopDeviceInfoBridge());

    /// <summary>The platform bridge's version facts; the bridge manager installs itself here.</summary>
    public static IDeviceInfoBridge DeviceInfo
    {
        get => DeviceInfoSetting.Value;
        set => DeviceInfoSetting.Value = value;
    }

    /// <summary>The current world's instance, made on first use.</summary>
    public static GlobalConfigComponent Instance
    {
        get
        {
            var instance = Instances.Value;
            if (!instance._coreModulesLoaded)
            {
                // Marked first: loading may ask for the instance again.
                instance._coreModulesLoaded = true;
                instance.LoadCoreModules();
            }
            return instance;
        }
    }

    /// <summary>Forgets the current world's instance (test isolation).</summary>
    internal static void ResetInstance() => Instances.Reset();

    /// <summary>The global settings, parsed on first read; assigning has no effect.</summary>
    public GlobalProto GlobalProto
    {
        get
        {
            if (_localGlobalProto is not null) return _localGlobalProto;
            var proto = JsonHelper.FromJson<GlobalProto>(GetGlobal()) ?? new GlobalProto();
            if (Define.IsAndroid || Define.IsIphone) proto.ConfigKey = DeviceInfo.Device_app_getServerName();
            Debug.Log("GlobalProto ConfigKey=" + proto.ConfigKey);
            return _localGlobalProto = proto;
        }
        set { }
    }

    /// <summary>The installed client's version, completed by the platform bridge on first read; assigning has no effect.</summary>
    public LocalVerInfo LocalVerInfo
    {
        get
        {
            if (_localVerInfo is not null) return _localVerInfo;
            var info = JsonHelper.FromJson<LocalVerInfo>(GetLocalDevInfoConfig()) ?? new LocalVerInfo();
            var ver = info.resVer ??= new ResVer();
            ver.code = DeviceInfo.Device_GetVersionCode();
            ver.install_version = DeviceInfo.Device_GetVersionName();
            ver.channelId = int.Parse(DeviceInfo.Device_GetChannelId(), NumberStyles.Integer, CultureInfo.InvariantCulture);
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "code={0},install_version={1},channelId={2}", ver.code, ver.install_version, ver.channelId));
            return _localVerInfo = info;
        }
        set { }
    }

    /// <summary>
    /// The text of GlobalProto.txt: on the desktop build a file two folders above the streaming
    /// assets or in the hot-update folder wins; otherwise (and on the phone, always) the built-in text.
    /// </summary>
    public static string GetGlobal()
    {
        try
        {
            if (Define.IsWinPc)
            {
                var beside = Path.GetFullPath(Path.Combine(PathHelper.AppResPath, "..", "..", "GlobalProto.txt"));
                if (File.Exists(beside)) return File.ReadAllText(beside);
                var hot = Path.Combine(PathHelper.AppHotfixResPath, "GlobalProto.txt");
                if (File.Exists(hot)) return File.ReadAllText(hot);
            }
            return BuiltinTexts.GetTextAsset("GlobalProto") ?? throw new FileNotFoundException("no built-in text GlobalProto");
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("load global config file fail", e);
        }
    }

    /// <summary>The built-in version text.</summary>
    public static string GetLocalDevInfoConfig() =>
        BuiltinTexts.GetTextAsset("Version") ?? throw new InvalidOperationException("load devinfo config file fail");

    public HostUpdateDict? GetHostUpdateInfo() => hostUpdateInfo;

    public void SetHostUpdateInfo(HostUpdateDict? data) => hostUpdateInfo = data;

    public ServerDataDict? GetServerInfo() => ServerInfo;

    public void SetServerInfo(ServerDataDict? data) => ServerInfo = data;

    public void SetServerInfoStr(string? data) => ServerInfoStr = data;

    private void LoadCoreModules()
    {
        var text = BuiltinTexts.GetTextAsset("LuaCoreLuaFile") ?? throw new InvalidOperationException("load devinfo config file fail");
        var record = JsonHelper.FromJson<LuaCoreLuaFile>(text);
        if (record?.LuaCorePath is null) return;
        foreach (var path in record.LuaCorePath) LuaCoreLuaFile[path] = 1;
    }
}
