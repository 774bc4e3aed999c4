using System.Reflection;
using Arena.Engine;
using Arena.Engine.Hosting;
using Arena.Engine.Input;
using Arena.Engine.Logging;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// The boot component, on the node "GameLoader" of the scene "Init": hosts the Lua state, starts
/// the scripts once the configuration archive is in memory, registers the script callbacks and
/// relays the engine's lifecycle moments to <see cref="GameLoop"/> and the scripts. Its node
/// survives every later scene load.
/// </summary>
public sealed partial class GameInit : LuaClient
{
    private const string InitGameFunction = "init_game";
    private bool _logHandlerInstalled;

    /// <summary>Log lines collected while the log handler is installed (a development aid).</summary>
    public string strLog = string.Empty;

    /// <summary>Where the game's scripts and the core scripts are read from in this run.</summary>
    protected override ILuaFileReader CreateFileReader() =>
        Define.IsEditorMode ? base.CreateFileReader() : new CustomLuaLoader();

    protected override void Bind(LuaState state) => LuaExports.Register(state);

    protected override void OnLoadFinished()
    {
        ConfigManager.GetInstance().StartLoadConfigZip();
        ABResources.GetInstance().Init();
        UIPackageManager.GetInstance().Source = new BundleUIPackageSource();
        LoaderFromAB3D.TemplateSource = LoaderFromAB3D.FromBundles();
        StartLua();
        UILoaders.Register();
        Arena.Engine.UI.UIRoot.inst.AttachStageCamera(Node);
    }

    protected override void OnEnable() => GameLoop.Enable.Raise();

    protected override void Start()
    {
        World.Time.TargetFrameRate = 60;
        Node.DontDestroyOnLoad();
        GameLoop.Start.Raise();
    }

    protected override void Update()
    {
        GameLoop.Update.Raise();
        var config = ConfigManager.GetInstance();
        if (config.isDone && InitGame()) config.isDone = false;
        if (APP.GameInit) EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_UPDATE_GAME);
        if (World.Input.GetKey(KeyCode.Escape)) EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_PLAYER_EXIT_GAME);
    }

    protected override void FixedUpdate() => GameLoop.FixedUpdate.Raise();

    protected override void LateUpdate() => GameLoop.LateUpdate.Raise();

    protected override void OnDisable() => GameLoop.Disable.Raise();

    protected override void OnApplicationPause(bool paused)
    {
        GameLoop.ApplicationPause.Raise(paused);
        if (APP.GameInit) EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_ON_APPLICATION_PAUSE, paused);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        GameLoop.ApplicationFocus.Raise(focused);
        if (APP.GameInit) EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_ON_APPLICATION_FOCUS, focused);
    }

    protected override void OnApplicationQuit()
    {
        Shutdown();
        GameLoop.ApplicationQuit.Raise();
        RemoveLogHandler();
    }

    protected override void OnDestroy()
    {
        Shutdown();
        GameLoop.Destroy.Raise();
    }

    /// <summary>
    /// The script start: the script archive, "myrequire.lua", "main.lua", "init_game"(0), then one
    /// registration per callback name. False when a script failed; the caller then tries again
    /// next frame. A failure is logged once with its traceback and its repeats counted
    /// (<see cref="ScriptStartLog"/>), so the retry does not flood the log and the reports.
    /// </summary>
    public bool InitGame()
    {
        APP.GameInit = false;
        LuaFileManager.GetInstance().LoadLuaScriptZip();
        var state = State;
        if (state is null) return false;
        var now = World.Time.RealtimeSinceStartup;
        if (RunStartScript(state, "myrequire.lua") is { } first)
        {
            _startLog.Failed(first, now);
            return false;
        }
        StartupTrace.Mark("myrequire.lua ran");
        if (RunStartScript(state, "main.lua") is { } second)
        {
            _startLog.Failed(second, now);
            return false;
        }
        StartupTrace.Mark("main.lua ran");
        using (var init = state.GetFunction(InitGameFunction, logMissing: false))
        {
            if (init is null) _startLog.Note("Lua function " + InitGameFunction + " not exists");
            // Called through a chunk so that a failure comes back as text for the start log.
            else if (state.TryDoString(InitGameFunction + "(0)", "=" + InitGameFunction) is { } error)
            {
                _startLog.Failed(InitGameFunction + ": " + error, now);
                return false;
            }
        }
        _startLog.Succeeded();
        StartupTrace.Mark("init_game done");

        var events = EventManager.GetInstance();
        foreach (var name in CallbackNames)
            events.AddLuaFunc(name, state.GetFunction(name));
        APP.GameInit = true;
        AfterScriptStart?.Invoke();
        return true;
    }

    private readonly ScriptStartLog _startLog = new();

    /// <summary>Runs one start-up script: null when it ran or is missing (noted), else the error with its traceback.</summary>
    private string? RunStartScript(LuaState state, string script)
    {
        var middle = MiddleApi.GetInstance();
        var text = middle.hasScriptFile(script) ? middle.getFileDataFromScript(script) : null;
        if (text is null)
        {
            _startLog.Note("**** fail to get lua module file: " + script);
            return null;
        }
        return state.TryDoString(text, script);
    }

    /// <summary>Raised after a successful script start (the platform layer reports the hot update here).</summary>
    public static event Action? AfterScriptStart;

    /// <summary>
    /// Runs one script file of the game by name in the Lua state. A missing file is logged and
    /// skipped (true: the start goes on); a script error answers false.
    /// </summary>
    public bool BeforeBundleLoad(string script)
    {
        var text = MiddleApi.GetInstance().getFileDataFromScript(script);
        if (text is null)
        {
            Debug.LogError("**** fail to get lua module file: " + script);
            return true;
        }
        return DoString(text, script);
    }

    /// <summary>The values of the public text constants of <see cref="EventNames"/>, in declaration order.</summary>
    internal static IReadOnlyList<string> CallbackNames { get; } = typeof(EventNames)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f is { IsLiteral: true, IsInitOnly: false } && f.FieldType == typeof(string))
        .OrderBy(f => f.MetadataToken)
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToArray();

    /// <summary>Collects every engine log line into <see cref="strLog"/> until quit.</summary>
    public void InstallLogHandler()
    {
        if (_logHandlerInstalled) return;
        World.Log.MessageReceived += AppendLog;
        _logHandlerInstalled = true;
    }

    private void RemoveLogHandler()
    {
        if (!_logHandlerInstalled) return;
        World.Log.MessageReceived -= AppendLog;
        _logHandlerInstalled = false;
    }

    private void AppendLog(string message, string stackTrace, LogType type) => strLog += message + "\r\n";
}
