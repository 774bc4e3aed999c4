using Arena.Engine;
using Arena.Engine.Hosting;
using Arena.Engine.Logging;
using Arena.Engine.Storage;

namespace Arena.Game.Tests.support;

/// <summary>
/// A headless host over throw-away folders (its own streaming assets and data folder), with every
/// log line collected. Its new world is a new game (managers and hooks belong to the world); the
/// resets here also clear the replaceable sources that stay process-wide.
/// </summary>
internal sealed class TestWorld : IDisposable
{
    private readonly string _root;

    public TestWorld(RunProfile profile = RunProfile.Phone)
    {
        _root = Path.Combine(Path.GetTempPath(), "arena-game-test-" + Guid.NewGuid().ToString("N")[..10]);
        StreamingAssets = Path.Combine(_root, "StreamingAssets");
        Directory.CreateDirectory(StreamingAssets);
        ResetManagers();
        Define.ResetForTests();
        Define.Configure(profile);
        Host = GameHost.CreateHeadless(new WorldOptions
        {
            Folders = new EngineFolders(StreamingAssets, Path.Combine(_root, "data")),
            LogToConsole = false,
            LogToFile = false,
        });
        Host.World.Log.MessageReceived += (message, _, type) => Lines.Add((type, message));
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

    private static void ResetManagers()
    {
        LuaFileManager.ResetInstance();
        GlobalConfigComponent.ResetInstance();
        Singleton<ConfigManager>.ResetInstance();
        Singleton<GameLoader>.ResetInstance();
        Singleton<MiddleApi>.ResetInstance();
        Singleton<GameSaveManager>.ResetInstance();
        Singleton<PlayerPrefsHelper>.ResetInstance();
        if (Singleton<LogWriteer>.HasInstance) LogWriteer.GetInstance().Dispose();
        Singleton<LogWriteer>.ResetInstance();
        if (Singleton<LogErrorCatch>.HasInstance) LogErrorCatch.GetInstance().Dispose();
        Singleton<LogErrorCatch>.ResetInstance();
        LogErrorCatch.Reporter = null;
        GlobalConfigComponent.BuiltinTexts = new StreamingAssetsBuiltinTexts();
        GlobalConfigComponent.DeviceInfo = new DesktopDeviceInfoBridge();
    }

    public void Dispose()
    {
        ResetManagers();
        Host.Dispose();
        Define.ResetForTests();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
