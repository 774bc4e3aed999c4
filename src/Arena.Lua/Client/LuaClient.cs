using System.Runtime.CompilerServices;
using Arena.Engine;
using Arena.Engine.Scenes;

namespace Arena.Lua;

/// <summary>
/// The component that owns the game's Lua state. On creation (Awake) it asks the subclass for the core
/// script reader, creates the state, lets the subclass open libraries, clears the stack, lets the
/// subclass bind its exported classes and then runs the load-finished step. The base load-finished
/// step starts the state (core scripts), starts the frame looper and fetches "OnLevelWasLoaded",
/// which is called with the build index after every scene load. Shutdown (on quit or destroy, once)
/// calls "OnApplicationQuit" and disposes the state. Main thread only.
/// </summary>
public abstract class LuaClient : Component
{
    private LuaFunction? _levelLoaded;
    private bool _subscribed;

    private static readonly WorldLocal<StrongBox<LuaClient?>> Clients = new(static () => new StrongBox<LuaClient?>());

    /// <summary>The current world's live client, if any.</summary>
    public static LuaClient? Instance
    {
        get => Clients.Value.Value;
        private set => Clients.Value.Value = value;
    }

    /// <summary>The state; null before creation and after shutdown.</summary>
    public LuaState? State { get; private set; }

    public LuaFrameLooper? Looper { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        var state = new LuaState();
        state.FileReader = CreateFileReader();
        State = state;
        OpenLibs(state);
        state.ClearStack();
        Bind(state);
        OnLoadFinished();
        World.Scenes.SceneLoaded += OnSceneLoaded;
        _subscribed = true;
    }

    /// <summary>The reader of the core scripts; by default the streaming-assets folder "LuaCore".</summary>
    protected virtual ILuaFileReader CreateFileReader() =>
        new DirectoryLuaFileReader(Path.Combine(World.Folders.StreamingAssets, "LuaCore"));

    /// <summary>Opens extra libraries (the standard ones and "cjson" are already open).</summary>
    protected virtual void OpenLibs(LuaState state) { }

    /// <summary>Registers the exported classes, e.g. <c>LuaExports.Register(state)</c> of the game assembly.</summary>
    protected abstract void Bind(LuaState state);

    /// <summary>The load-finished step; overrides call <see cref="StartLua"/> (the base does only that).</summary>
    protected virtual void OnLoadFinished() => StartLua();

    /// <summary>Starts the core scripts, the frame looper and fetches "OnLevelWasLoaded".</summary>
    protected void StartLua()
    {
        if (State is null) return;
        State.Start();
        Looper ??= World.AddSystem(new LuaFrameLooper(State));
        _levelLoaded = State.GetFunction("OnLevelWasLoaded", logMissing: false);
    }

    /// <summary>Runs a chunk of text under a chunk name; errors are logged with the traceback.</summary>
    public bool DoString(string chunk, string chunkName) => State?.DoString(chunk, chunkName) ?? false;

    protected override void OnApplicationQuit() => Shutdown();

    protected override void OnDestroy() => Shutdown();

    /// <summary>Once: stops scene notifications, calls "OnApplicationQuit", releases handles, disposes the state.</summary>
    public void Shutdown()
    {
        if (State is not { } state) return;
        if (_subscribed)
        {
            World.Scenes.SceneLoaded -= OnSceneLoaded;
            _subscribed = false;
        }
        using (var quit = state.GetFunction("OnApplicationQuit", logMissing: false)) quit?.Call();
        _levelLoaded?.Dispose();
        _levelLoaded = null;
        Looper?.Dispose();
        Looper = null;
        state.Dispose();
        State = null;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void OnSceneLoaded(Scene scene) => _levelLoaded?.Call(scene.BuildIndex);
}
