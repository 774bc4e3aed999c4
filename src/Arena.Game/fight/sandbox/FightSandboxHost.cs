using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Arena.Engine;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// A boot-like host for a scene (the fight, the hall) driven by a script of its own, for developers: a Lua state with
/// every export bound, the fight scene loaded from its bundle, <see cref="GameLoop"/>'s hooks
/// raised each frame and <see cref="EventManager"/> raising the callbacks into this state. The
/// script ("main.lua" in <see cref="ScriptFolder"/>, modules beside it) defines its "callback_..."
/// functions, <c>start()</c>, called once the fight scene is there, and <c>update(dt)</c>, called
/// every frame after the hooks. Its <c>print</c> writes to the engine log.
/// </summary>
/// <remarks>Main thread; the node survives the scene load it starts.</remarks>
public sealed class FightSandboxHost : LuaClient
{
    /// <summary>The folder below the streaming assets that holds the sandbox's scripts.</summary>
    public const string DefaultScriptFolder = "devscenes/fight-sandbox";

    public const string MainScript = "main.lua";

    // The print function is static (the interpreter calls it), so it reads the prefix of the live host.
    private static readonly WorldSetting<string> PrintPrefix = new("[fight-sandbox] ");

    private enum Phase { Boot, WaitingForScene, Running, Failed }

    private Phase _phase;
    private LuaFunction? _update;

    private static readonly WorldSetting<string> ScriptFolderSetting = new(DefaultScriptFolder);

    /// <summary>The scripts' folder, relative to the streaming assets; read when the host is created.</summary>
    public static string ScriptFolder
    {
        get => ScriptFolderSetting.Value;
        set => ScriptFolderSetting.Value = value;
    }

    private readonly string _scriptFolder = ScriptFolder;

    /// <summary>Adds a host running the scripts of <paramref name="scriptFolder"/> (below the streaming assets) to <paramref name="node"/>.</summary>
    public static FightSandboxHost AddTo(Node node, string scriptFolder)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentException.ThrowIfNullOrEmpty(scriptFolder);
        var previous = ScriptFolder;
        ScriptFolder = scriptFolder;
        try
        {
            return node.AddComponent<FightSandboxHost>();
        }
        finally
        {
            ScriptFolder = previous;
        }
    }

    /// <summary>The folder this host runs its scripts from.</summary>
    public string ScriptFolderInUse => _scriptFolder;

    /// <summary>"[NAME] ", NAME being the scripts' folder name: what the host's log lines begin with.</summary>
    public string LogPrefix => "[" + Path.GetFileName(_scriptFolder.TrimEnd('/')) + "] ";

    /// <summary>The scene bundle holding the fight scene, and the scene's name in it.</summary>
    public string SceneBundle { get; set; } = "fight/arena.ab";

    public string SceneName { get; set; } = "FightArena";

    /// <summary>Whether the script's <c>start()</c> ran without an error.</summary>
    public bool Started => _phase == Phase.Running;

    private string ScriptRoot => Path.Combine(World.Folders.StreamingAssets, _scriptFolder);

    protected override ILuaFileReader CreateFileReader() => new LayeredLuaFileReader(
        new DirectoryLuaFileReader(Path.Combine(World.Folders.StreamingAssets, "LuaCore")),
        new DirectoryLuaFileReader(ScriptRoot));

    protected override void Bind(LuaState state) => LuaExports.Register(state);

    protected override unsafe void OnLoadFinished()
    {
        GameContentTypes.RegisterAll();
        PrintPrefix.Value = LogPrefix;
        StartLua();
        if (State is not { } state) return;
        state.RegisterFunction("__sandbox_log", &Print);
        state.DoString("local raw = __sandbox_log; __sandbox_log = nil\n" +
            "function print(...) local t = table.pack(...); for i = 1, t.n do t[i] = tostring(t[i]) end; raw(table.concat(t, '\\t')) end",
            "=" + Path.GetFileName(_scriptFolder.TrimEnd('/')) + " print");
        ABResources.GetInstance().Init();
    }

    protected override void OnEnable() => GameLoop.Enable.Raise();

    protected override void Start()
    {
        Node.DontDestroyOnLoad();
        GameLoop.Start.Raise();
    }

    protected override void Update()
    {
        GameLoop.Update.Raise();
        switch (_phase)
        {
            case Phase.Boot:
                _phase = Boot() ? Phase.WaitingForScene : Phase.Failed;
                break;
            case Phase.WaitingForScene:
                if (World.FindNode("CameraRoot") is null) break;
                _phase = CallStart() ? Phase.Running : Phase.Failed;
                break;
            case Phase.Running:
                if (_update is not null && !_update.Call(World.Time.DeltaTime))
                {
                    Debug.LogError(LogPrefix + "update(dt) failed; the script is stopped: " + _update.LastError);
                    _phase = Phase.Failed;
                }
                break;
        }
    }

    protected override void FixedUpdate() => GameLoop.FixedUpdate.Raise();

    protected override void LateUpdate() => GameLoop.LateUpdate.Raise();

    protected override void OnDisable() => GameLoop.Disable.Raise();

    protected override void OnApplicationFocus(bool focused) => GameLoop.ApplicationFocus.Raise(focused);

    protected override void OnApplicationPause(bool paused) => GameLoop.ApplicationPause.Raise(paused);

    // The held handle goes before the state does, on either way out.
    protected override void OnApplicationQuit()
    {
        ReleaseUpdate();
        base.OnApplicationQuit();
        GameLoop.ApplicationQuit.Raise();
    }

    protected override void OnDestroy()
    {
        ReleaseUpdate();
        base.OnDestroy();
        GameLoop.Destroy.Raise();
    }

    private void ReleaseUpdate()
    {
        _update?.Dispose();
        _update = null;
    }

    /// <summary>Runs the script, registers every callback name with this state, then loads the fight scene.</summary>
    private bool Boot()
    {
        if (State is not { } state) return false;
        var file = Path.Combine(ScriptRoot, MainScript);
        if (!File.Exists(file))
        {
            Debug.LogError(LogPrefix + "no script at " + file);
            return false;
        }
        if (!DoString(File.ReadAllText(file), "@" + MainScript)) return false;

        // Callbacks are registered before the scene loads: map nodes ask for obstacles when they start.
        var events = EventManager.GetInstance();
        foreach (var name in GameInit.CallbackNames) events.AddLuaFunc(name, state.GetFunction(name, logMissing: false));
        _update = state.GetFunction("update", logMissing: false);

        ABResources.GetInstance().LoadBundle(SceneBundle, false);
        if (!World.Scenes.LoadScene(SceneName))
        {
            Debug.LogError(LogPrefix + "the fight scene " + SceneName + " did not load from " + SceneBundle);
            return false;
        }
        return true;
    }

    private bool CallStart()
    {
        using var start = State?.GetFunction("start", logMissing: false);
        if (start is null || start.Call()) return true;
        Debug.LogError(LogPrefix + "start() failed: " + start.LastError);
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Print(nint L)
    {
        try
        {
            if (LuaBind.ToStr(L, 1, out var text)) Debug.Log(PrintPrefix.Value + text);
        }
        catch (Exception e)
        {
            // Nothing may unwind into the interpreter.
            Debug.LogException(e);
        }
        return 0;
    }
}
