using Arena.Content;
using Arena.Engine;
using Arena.Engine.Physics;
using Arena.Engine.Tweening;
using Arena.Game.Tests.fight;
using Arena.Game.Tests.support;
using Arena.Lua;

namespace Arena.Game.Tests.soak;

/// <summary>
/// The sample game as the program starts it: the project's content packed into a headless test
/// world, the scene "Init" loaded from the checkout's scene files, frames run until the scripts
/// started; a script of the test can then be run in the game's own Lua state.
/// </summary>
internal sealed class SampleGame : IDisposable
{
    private const int StartFrames = 600;

    public SampleGame()
    {
        Test = new TestWorld();
        var content = Path.Combine(RepositoryRoot(), "content");
        ContentPacker.Build(content, Test.StreamingAssets);
        // What the program's build copies beside it: the core scripts and the UI packages.
        FightWorld.CopyTree(Path.Combine(content, "LuaCore"), Path.Combine(Test.StreamingAssets, "LuaCore"));
        FightWorld.CopyTree(Path.Combine(content, "ui"), Path.Combine(Test.StreamingAssets, "UIPackages"));
        GameContentTypes.RegisterAll();
        World.Scenes.RegisterFolder(Path.Combine(content, "scenes"));
        Assert.True(World.Scenes.LoadScene("Init"));
        Assert.True(Test.Host.RunUntil(() => APP.GameInit, StartFrames), "the scripts did not start:\n" + Log());
        Boot = World.FindNode("GameLoader")!.GetComponent<GameInit>()!;
        // The program's launcher starts the per-frame upload of event records; this game starts
        // at "Init", past the launcher, so it starts them here, into a sender that drops them.
        GrowingManager.UploadSender = new DroppingUploads();
        GrowingManager.GetInstance().Init();
    }

    private sealed class DroppingUploads : ILogUploadSender
    {
        public void Send(string url) { }
    }

    public TestWorld Test { get; }

    public World World => Test.World;

    public GameInit Boot { get; }

    public LuaState State => Boot.State!;

    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Arena.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("no Arena.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>Runs a chunk in the game's Lua state; a failure fails the test with the log.</summary>
    public void Do(string chunk, string name = "@soak.lua") => Assert.True(Boot.DoString(chunk, name), "script failed:\n" + Log());

    /// <summary>Calls a global script function (a dotted name) with one argument.</summary>
    public void Call(string function, int argument)
    {
        using var fn = Function(function);
        Assert.True(fn.Call(argument), fn.LastError);
    }

    public void Call(string function)
    {
        using var fn = Function(function);
        Assert.True(fn.Call(), fn.LastError);
    }

    public T Ask<T>(string function)
    {
        using var fn = Function(function);
        Assert.True(fn.Invoke(out T result), fn.LastError);
        return result;
    }

    private LuaFunction Function(string dotted)
    {
        Do("__soak_fn = " + dotted, "=probe");
        return State.GetFunction("__soak_fn")!;
    }

    public void RunFrames(int n) => Test.Host.RunFrames(n);

    public IEnumerable<string> Errors => Test.Lines
        .Where(l => l.Type is Arena.Engine.Logging.LogType.Error or Arena.Engine.Logging.LogType.Exception)
        .Select(l => l.Message);

    public string Log(int last = 60) => string.Join("\n", Test.Lines.Skip(Math.Max(0, Test.Lines.Count - last)).Select(l => l.Message));

    /// <summary>What the game holds now, after a full collection on both sides.</summary>
    public LiveCounts Count()
    {
        State.DoString("collectgarbage('collect'); collectgarbage('collect')", "=gc");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var ab = ABResources.GetInstance();
        var bundles = string.Join(", ", ab.bundles.Values.OrderBy(b => b.Name, StringComparer.Ordinal).Select(b => b.Name + ":" + b.RefCount));
        var fm = APP.FightManager;
        var physics = World.GetSystem<PhysicsWorld>();
        return new LiveCounts(
            Nodes: World.LiveNodeCount,
            PendingDestroys: World.PendingDestroyCount,
            Subscribers: GameLoop.SubscriberCount,
            Timers: TimerSpawnHelp.CountLiveTimers(),
            Tweens: World.GetSystem<TweenSystem>()?.ActiveCount ?? 0,
            FrameTasks: World.Tasks.RunningCount,
            Colliders: physics?.ColliderCount ?? 0,
            Joints: physics?.JointCount ?? 0,
            LuaObjects: State.ObjectCount,
            Bundles: bundles,
            FightTables: $"members {fm.MemberDict.Count}, bullets {fm.BulletDict.Count}, obstacles {fm.ObstacleDict.Count}, effects {fm.effectDict.Count}, "
                + $"loop effects {fm.loopEffectDict.Count}, coin pools {fm.coinPool.Count}, props {fm.propList.Count}, scenes {fm.SceneDict.Count}, bundle holds {fm.bundlesList.Count}");
    }

    public void Dispose() => Test.Dispose();
}

/// <summary>The figures a fight's release must bring back to where they were.</summary>
internal sealed record LiveCounts(
    int Nodes, int PendingDestroys, int Subscribers, int Timers, int Tweens, int FrameTasks, int Colliders, int Joints,
    int LuaObjects, string Bundles, string FightTables);
