using System.Text.Json.Nodes;
using Arena.DevServer;
using Arena.Engine;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.resources.launcher;

/// <summary>
/// A game world for the launcher over a real loopback update server: the installed client is
/// "1.0.0" with resource code 4, packages are served by a <see cref="PackageHost"/>, the update
/// answers come from an update.json this fixture writes, and every event report is collected
/// (decoded) instead of sent.
/// </summary>
internal sealed class LauncherWorld : IDisposable
{
    public const string InstalledVersion = "1.0.0";
    public const int InstalledCode = 4;

    private sealed class Bridge(string version, int code) : IDeviceInfoBridge
    {
        public string Device_app_getServerName() => string.Empty;
        public int Device_GetVersionCode() => code;
        public string Device_GetVersionName() => version;
        public string Device_GetChannelId() => "5";
    }

    private sealed class Texts : IBuiltinTextSource
    {
        public string? GetTextAsset(string key) => key switch
        {
            "LuaCoreLuaFile" => "{}",
            "Version" => "{\"resVer\":{\"install_version\":\"0.0.1\",\"code\":1,\"channelId\":5}}",
            "GlobalProto" => "{\"ConfigKey\":\"test\",\"Address\":\"127.0.0.1:9\"}",
            _ => null,
        };
    }

    private sealed class RecordingSender(List<string> reports) : ILogUploadSender
    {
        public void Send(string url) => reports.Add(Uri.UnescapeDataString(url));
    }

    private readonly string _configFile;

    private LauncherWorld(TestWorld test, DevServerHost server, PackageHost packages, string configFile, string installedVersion)
    {
        Test = test;
        Server = server;
        Packages = packages;
        _configFile = configFile;
        GlobalConfigComponent.DeviceInfo = new Bridge(installedVersion, InstalledCode);
        GlobalConfigComponent.BuiltinTexts = new Texts();
        GrowingManager.UploadSender = new RecordingSender(Reports);
        LauncherSettings.AddressOverride = new Uri(server.BaseUrl).Authority;
    }

    /// <summary>Raises the per-frame hook each frame (the launcher does this in its scene; downloader tests have no launcher).</summary>
    public void DriveLoop()
    {
        new Node("LoopDriver").AddComponent<LoopDriver>();
        GrowingManager.GetInstance().Init();
    }

    /// <summary>
    /// Makes the world and starts its servers. Not an async method: the world has to stay current
    /// for the caller, and a world made inside an async method is current only inside it.
    /// </summary>
    public static Task<LauncherWorld> StartAsync(UpdateDialogAnswer answer = UpdateDialogAnswer.Later, string installedVersion = InstalledVersion, RunProfile profile = RunProfile.Phone)
    {
        var test = new TestWorld(profile);
        var configFile = Path.Combine(test.Folder("server"), "update.json");
        var packages = new PackageHost();
        var options = new DevServerOptions { RecordReceived = false };
        options.Routes.Add(UpdateServer.Routes(new UpdateServerOptions { ConfigFile = configFile, PackageFolder = test.Folder("unused-packages") }));
        options.Routes.Add(packages.Map);
        var server = test.StartServers(options);
        JavaClass.Register(new PublisherSdkSimulator(PlatformSettings.Current) { UpdateDialogAnswer = answer });
        var world = new LauncherWorld(test, server, packages, configFile, installedVersion);
        world.Configure();
        return Task.FromResult(world);
    }

    public TestWorld Test { get; }

    public World World => Test.World;

    public DevServerHost Server { get; }

    public PackageHost Packages { get; }

    /// <summary>Every event-report upload, URL-decoded.</summary>
    public List<string> Reports { get; } = new();

    public string HotFolder => PathHelper.AppHotfixResPath;

    public bool Reported(string fragment) => Reports.Exists(r => r.Contains(fragment, StringComparison.Ordinal));

    /// <summary>A resource package (protected with the resource password) holding "pkgCODE.txt" and <paramref name="extra"/> files.</summary>
    public byte[] AddPackage(int code, params (string Path, string Text)[] extra)
    {
        var folder = Test.Folder("pkg-src-" + code);
        File.WriteAllText(Path.Combine(folder, "pkg" + code + ".txt"), "package " + code);
        foreach (var (path, text) in extra)
        {
            var full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        var zip = Path.Combine(Test.Folder("pkg-out"), code + ".zip");
        Assert.True(ZipUtility.Zip(Directory.GetFileSystemEntries(folder), zip, ArchivePasswords.Resource, null));
        var bytes = File.ReadAllBytes(zip);
        Packages.Files[code + ".zip"] = bytes;
        return bytes;
    }

    /// <summary>Writes the update server's answers: the offered codes (with the served packages' sizes) and the other members.</summary>
    public void Configure(int[]? codes = null, string tips = "", string force = "", bool noUpdate = false, string? resUrl = null, string? appUrl = null)
    {
        var list = new JsonArray();
        foreach (var code in codes ?? [])
            list.Add(new JsonObject { ["code"] = code, ["size"] = Packages.Files.TryGetValue(code + ".zip", out var b) ? b.Length : 0 });
        var config = new JsonObject
        {
            ["data_dict"] = new JsonObject { ["gate_ip"] = "{host}", ["log_ip"] = "{host}" },
            ["res_url_path"] = resUrl ?? "http://{host}" + PackageHost.Path,
            ["app_url_path"] = appUrl ?? "http://{host}/app",
            ["tips_update_version"] = tips,
            ["force_update_version"] = force,
            ["hotupdate_url_list"] = list,
            ["no_update_for"] = noUpdate ? new JsonArray(InstalledVersion) : new JsonArray(),
        };
        File.WriteAllText(_configFile, config.ToJsonString());
    }

    /// <summary>Stores the update information directly (downloader tests without the queries).</summary>
    public void Offer(params int[] codes)
    {
        var list = new List<HotUpdateDictResInfo>();
        foreach (var code in codes)
            list.Add(new HotUpdateDictResInfo { code = code, size = Packages.Files.TryGetValue(code + ".zip", out var b) ? b.Length : 0 });
        GlobalConfigComponent.Instance.SetServerInfo(new ServerDataDict { gate_ip = "127.0.0.1:9", log_ip = "127.0.0.1:9" });
        GlobalConfigComponent.Instance.SetHostUpdateInfo(new HostUpdateDict { res_url_path = Server.BaseUrl + PackageHost.Path, hotupdate_url_list = list });
    }

    /// <summary>How long a wait on the real server or its threads may take: generous, for a loaded machine.</summary>
    public static readonly TimeSpan Deadline = GameWorld.Deadline;

    /// <summary>Runs frames until the task completes (at most <see cref="Deadline"/> of wall-clock time).</summary>
    public T Await<T>(Task<T> task) => Await(task, Deadline);

    public T Await<T>(Task<T> task, TimeSpan timeout)
    {
        Assert.True(Until(() => task.IsCompleted, timeout), "the task did not complete");
        return task.Result;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false once <see cref="Deadline"/> of wall-clock time passed.</summary>
    public bool Until(Func<bool> condition) => Until(condition, Deadline);

    public bool Until(Func<bool> condition, TimeSpan timeout) => Test.Host.RunUntil(condition, timeout);

#pragma warning disable IDE0060 // kept so callers that pass a frame count still compile
    /// <summary>As <see cref="Await{T}(Task{T})"/>: the frame count is not the bound, <see cref="Deadline"/> is.</summary>
    public T Await<T>(Task<T> task, int maxFrames) => Await(task, Deadline);

    /// <summary>As <see cref="Until(Func{bool})"/>: the frame count is not the bound, <see cref="Deadline"/> is.</summary>
    public bool Until(Func<bool> condition, int maxFrames) => Until(condition, Deadline);
#pragma warning restore IDE0060

    public void Dispose() => Test.Dispose();
}

/// <summary>Raises the per-frame hook, as the launcher does in its scene.</summary>
public sealed class LoopDriver : Component
{
    protected override void Update() => GameLoop.RaiseUpdate();
}
