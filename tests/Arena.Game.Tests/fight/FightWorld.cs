using Arena.Content;
using Arena.Engine;
using Arena.Game.Tests.support;
using Arena.Lua;

namespace Arena.Game.Tests.fight;

/// <summary>
/// A game world with the project's content packed into its streaming assets (its own bundle
/// manager, fight manager and callback registry), the per-frame hook raised every frame,
/// and (on request) a Lua state with every export bound whose callbacks the event manager raises.
/// </summary>
internal sealed class FightWorld : IDisposable
{
    /// <param name="raiseHooks">False when the test's own host raises the frame hooks (as the sandbox host does).</param>
    public FightWorld(bool raiseHooks = true)
    {
        Test = new TestWorld();
        Test.AddPackedContent();
        Test.AddLuaCore();
        GameContentTypes.RegisterAll();
        AB.Init();
        if (raiseHooks) new Node(World.Scenes.PersistentScene, "loop").AddComponent<HookPump>();
    }

    public TestWorld Test { get; }

    public World World => Test.World;

    public ABResources AB => ABResources.GetInstance();

    public FightManager Fight => APP.FightManager;

    public TestLuaHost? Lua { get; private set; }

    /// <summary>References held on a bundle (0 when it is not loaded).</summary>
    public int Holds(string bundle) => AB.bundles.TryGetValue(bundle, out var info) ? info.RefCount : 0;

    /// <summary>Loads the fight scene from its bundle, as the sandbox does.</summary>
    public void LoadArena()
    {
        AB.LoadBundle("fight/arena.ab", false);
        Assert.True(World.Scenes.LoadScene("FightArena"));
    }

    /// <summary>Starts a Lua state, runs <paramref name="script"/> and registers every callback name with it.</summary>
    public TestLuaHost RunScript(string script)
    {
        Lua = new Node(World.Scenes.PersistentScene, "lua").AddComponent<TestLuaHost>();
        Assert.True(Lua.DoString(script, "@test.lua"), string.Join("\n", Test.Lines.Select(l => l.Message)));
        var events = EventManager.GetInstance();
        foreach (var name in GameInit.CallbackNames) events.AddLuaFunc(name, Lua.State!.GetFunction(name, logMissing: false));
        return Lua;
    }

    /// <summary>Runs a chunk in the script state; a failure fails the test with the log.</summary>
    public void Do(string chunk) => Assert.True(Lua!.DoString(chunk, "@step.lua"), string.Join("\n", Test.Lines.Select(l => l.Message)));

    /// <summary>The value a script expression evaluates to, as text.</summary>
    public string Eval(string expression)
    {
        var state = Lua!.State!;
        Assert.True(state.DoString($"function __probe() return tostring({expression}) end", "probe"));
        using var probe = state.GetFunction("__probe")!;
        Assert.True(probe.Invoke(out string result));
        return result;
    }

    /// <summary>Calls a global script function with one value (hands a C# object to the script).</summary>
    public void Call<T>(string function, T value)
    {
        using var fn = Lua!.State!.GetFunction(function)!;
        Assert.True(fn.Call(value), fn.LastError);
    }

    public void RunFrames(int n) => Test.Host.RunFrames(n);

    public IEnumerable<string> Errors => Test.Errors;

    public void Dispose()
    {
        if (Lua is { IsAlive: true }) Lua.Node.Destroy();
        Test.Dispose();
    }

    internal static void CopyTree(string from, string to) => GameWorld.CopyTree(from, to);
}

/// <summary>Raises the game's frame hooks each frame, as the boot component does.</summary>
internal sealed class HookPump : Component
{
    protected override void Update() => GameLoop.Update.Raise();

    protected override void FixedUpdate() => GameLoop.FixedUpdate.Raise();

    protected override void LateUpdate() => GameLoop.LateUpdate.Raise();
}

/// <summary>A Lua state with every export of the game bound.</summary>
internal sealed class TestLuaHost : LuaClient
{
    protected override void Bind(LuaState state) => LuaExports.Register(state);
}
