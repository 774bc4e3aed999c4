using Arena.Content;
using Arena.DevServer;
using Arena.Engine;
using Arena.Engine.Hosting;
using Arena.Engine.Storage;
using Arena.Lua;

namespace Arena.Game.Tests.support;

/// <summary>
/// The fixture of a game world: a headless host over throw-away folders (its own streaming assets
/// and data folder) with every log line collected. Its world is a new game, current only on the
/// test's own flow of control, so tests with a world each run side by side; the managers, hooks and
/// settings a test changes belong to that world and go with it. On request: the project's content
/// packed into the streaming assets, the binding's core scripts, a Lua state with every export
/// bound, and development servers on 127.0.0.1. Disposing it ends the game: the Lua state closes,
/// open sockets, bundles and the log file are let go, the servers stop and the folders go.
/// </summary>
internal class GameWorld : IDisposable
{
    /// <summary>How long a wait on a real server or another thread may take: generous, for a loaded machine.</summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(30);

    private static readonly Lazy<string> PackedContent = new(PackContentOnce);

    private readonly string _root;
    private readonly List<DevServerHost> _servers = new();
    private LuaState? _lua;
    private bool _disposed;

    public GameWorld(RunProfile profile = RunProfile.Phone)
    {
        _root = Path.Combine(Path.GetTempPath(), "arena-game-test-" + Guid.NewGuid().ToString("N")[..10]);
        StreamingAssets = Path.Combine(_root, "StreamingAssets");
        Directory.CreateDirectory(StreamingAssets);
        Host = GameHost.CreateHeadless(new WorldOptions
        {
            Folders = new EngineFolders(StreamingAssets, Path.Combine(_root, "data")),
            LogToConsole = false,
            LogToFile = false,
        });
        Host.World.Log.MessageReceived += (message, _, type) => Lines.Add((type, message));
        Define.Configure(profile);
        // The built-in sources of a test world read its own streaming assets and answer as a desktop.
        GlobalConfigComponent.BuiltinTexts = new StreamingAssetsBuiltinTexts();
        GlobalConfigComponent.DeviceInfo = new DesktopDeviceInfoBridge();
    }

    public GameHost Host { get; }

    public World World => Host.World;

    public string StreamingAssets { get; }

    public List<(LogType Type, string Message)> Lines { get; } = new();

    /// <summary>A fresh folder below this world's root.</summary>
    public string Folder(string name)
    {
        var path = Path.Combine(_root, name);
        Directory.CreateDirectory(path);
        return path;
    }

    public bool Logged(string text) => Lines.Exists(l => l.Message.Contains(text, StringComparison.Ordinal));

    public int CountLogged(string text) => Lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    public IEnumerable<string> Errors => Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    public void RunFrames(int n) => Host.RunFrames(n);

    /// <summary>Runs frames until <paramref name="condition"/> holds; false once <see cref="Deadline"/> of wall-clock time passed.</summary>
    public bool Until(Func<bool> condition) => Host.RunUntil(condition, Deadline);

    /// <summary>Copies the project's content, packed once per test run, into this world's streaming assets.</summary>
    public void AddPackedContent() => CopyTree(PackedContent.Value, StreamingAssets);

    /// <summary>Copies the binding's core scripts ("LuaCore") into this world's streaming assets.</summary>
    public void AddLuaCore() => CopyTree(Path.Combine(AppContext.BaseDirectory, "LuaCore"), Path.Combine(StreamingAssets, "LuaCore"));

    /// <summary>A Lua state of this world's, made on first use, with every export of the game bound when <paramref name="withExports"/>; closed with the world.</summary>
    public LuaState Lua(bool withExports = true)
    {
        if (_lua is not null) return _lua;
        _lua = new LuaState();
        if (withExports) LuaExports.Register(_lua);
        return _lua;
    }

    /// <summary>Starts development servers on 127.0.0.1 and a free port; they stop when the world is disposed.</summary>
    public DevServerHost StartServers(DevServerOptions options)
    {
        var server = DevServerHost.StartAsync(options).GetAwaiter().GetResult();
        _servers.Add(server);
        return server;
    }

    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        World.MakeCurrent();
        _lua?.Dispose();
        ReleaseGame();
        foreach (var server in _servers) server.StopAsync().GetAwaiter().GetResult();
        Host.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>What the world's game holds outside the world: sockets and HTTP services, loaded bundles, report timers, the log file.</summary>
    private static void ReleaseGame()
    {
        NetworkManager.ResetForTests();
        ABResources.ResetForTests();
        GrowingManager.ResetForTests();
        if (Singleton<UIManager>.HasInstance) UIManager.GetInstance().Dispose();
        if (Singleton<LogErrorCatch>.HasInstance) LogErrorCatch.GetInstance().Dispose();
        if (Singleton<LogWriteer>.HasInstance) LogWriteer.GetInstance().Dispose();
    }

    private static string PackContentOnce()
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Arena.sln"))) repo = repo.Parent;
        var output = Path.Combine(Path.GetTempPath(), "arena-fight-content-" + Guid.NewGuid().ToString("N")[..10]);
        ContentPacker.Build(Path.Combine(repo!.FullName, "content"), output);
        return output;
    }

    internal static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
