using System.Diagnostics;
using System.Text;
using Arena.Engine;
using Arena.Engine.Assets;
using Arena.Engine.Hosting;
using Arena.Engine.Physics;
using Arena.Engine.Storage;
using Arena.Game;
using Arena.Lua;

namespace Arena.Bench;

/// <summary>
/// A fight in a headless world at a fixed step: 200 members on a grid among 200 obstacles and
/// 2,000 bullets in mixed motion modes. Contacts and range reports raise Lua callbacks that delete
/// the bullet and fire a new one, so the count stays steady. Prints ms and bytes per frame and the
/// shares of physics (with its contact dispatch), the bullets' frame steps and the Lua callbacks.
/// Ratio = 4 ms / our median frame time.
/// </summary>
public sealed class FightBenchmark : IBenchmark
{
    private const int Members = 200;
    private const int Obstacles = 200;
    private const int Bullets = 2000;
    private const int Warmup = 120;
    private const int Frames = 300;
    private const double BudgetMs = 4.0;

    public string Name => "fight";

    public string Description => "200 members, 200 obstacles, 2,000 bullets with contacts to Lua that replace them: ms and bytes per frame, shares";

    public double Run()
    {
        using var bench = new BenchWorld("arena-fight-bench-");
        var streaming = bench.StreamingAssets;
        var host = bench.Host;
        GameContentTypes.RegisterAll();
        WriteBundle(streaming);
        ABResources.GetInstance().Init();
        var pump = new Node(host.World.Scenes.PersistentScene, "loop").AddComponent<FramePump>();
        var physicsStart = host.World.AddSystem(new PhysicsClock(starts: true));
        var physicsEnd = host.World.AddSystem(new PhysicsClock(starts: false) { Partner = physicsStart });
        host.World.GetOrAddSystem<PhysicsWorld>();

        using var lua = new LuaState { Log = (_, m) => Console.Error.WriteLine(m) };
        Arena.Game.LuaExports.Register(lua);
        Arena.Bench.LuaExports.Register(lua);
        lua.DoString(Script, "=fight-bench");
        // Every callback name is registered as the boot component does it (empty where the script
        // lacks the function): a name left out would log an error on each raise.
        var events = EventManager.GetInstance();
        foreach (var name in GameInit.CallbackNames)
            events.AddLuaFunc(name, lua.GetFunction(name, logMissing: false));

        var manager = FightManager.GetInstance();
        using (var setup = lua.GetFunction("setup")!) setup.Call(manager);
        var rng = new Random(7);
        for (var i = 0; i < Members; i++)
        {
            var m = manager.CreateFightMember(i + 1, "arena/walker", (i % 20 - 9.5f) * 3f, 0, (i / 20 - 4.5f) * 3f, 0, rng.Next(360), 0);
            m.SetNpcFlag(true);
        }
        for (var i = 0; i < Obstacles; i++)
            manager.CreateFightObstacle(5000 + i, "arena/rock", (i % 20 - 9.5f) * 3f + 1.5f, 0, (i / 20 - 4.5f) * 3f + 1.5f, 0, 0, 0);
        var ground = new Node("ground") { Tag = "Ground", Position = new System.Numerics.Vector3(0, -1, 0) };
        ground.AddComponent<BoxCollider>().Size = new System.Numerics.Vector3(200, 1, 200);

        using (var fill = lua.GetFunction("fill")!) fill.Call(Bullets);
        using var luaSeconds = lua.GetFunction("lua_seconds")!;
        using var replaced = lua.GetFunction("replaced")!;
        using var scriptBytes = lua.GetFunction("script_bytes")!;

        for (var i = 0; i < Warmup; i++) host.RunFrames(1);
        luaSeconds.Invoke(out double luaBefore);
        replaced.Invoke(out double replacedBefore);
        double ScriptBytes(string kind) => scriptBytes.Invoke(kind, out double b) ? b : double.NaN;
        var (createBefore, steerBefore, deleteBefore) = (ScriptBytes("create"), ScriptBytes("steer"), ScriptBytes("delete"));
        physicsStart.Total = TimeSpan.Zero;
        pump.Total = TimeSpan.Zero;
        pump.Bytes = 0;
        var times = new double[Frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (var i = 0; i < Frames; i++)
        {
            sw.Restart();
            host.RunFrames(1);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        luaSeconds.Invoke(out double luaAfter);
        replaced.Invoke(out double replacedAfter);
        var (createAfter, steerAfter, deleteAfter) = (ScriptBytes("create"), ScriptBytes("steer"), ScriptBytes("delete"));
        GC.KeepAlive(physicsEnd);

        Array.Sort(times);
        var median = times[Frames / 2];
        var mean = times.Average();
        var total = times.Sum();
        var physicsMs = physicsStart.Total.TotalMilliseconds;
        var stepsMs = pump.Total.TotalMilliseconds;
        var luaMs = (luaAfter - luaBefore) * 1000.0;
        // The physics step by stage, from frames run after the timed ones (the laps read a clock).
        var stages = new PhysicsStageTimes();
        host.World.GetOrAddSystem<PhysicsWorld>().StageTimes = stages;
        host.RunFrames(Frames);
        host.World.GetOrAddSystem<PhysicsWorld>().StageTimes = null;
        Console.WriteLine($"{Members} members, {Obstacles} obstacles, {manager.BulletDict.Count} bullets live at the end, {(replacedAfter - replacedBefore) / Frames:0.0} replaced per frame");
        Console.WriteLine($"frame: median {median:0.000} ms, mean {mean:0.000} ms, {bytes:0} B/frame");
        // Where the bytes go: the script's calls, measured around each one (also when a frame step
        // or a contact raised the callback that makes them), and everything else.
        var create = (createAfter - createBefore) / Frames;
        var steer = (steerAfter - steerBefore) / Frames;
        var delete = (deleteAfter - deleteBefore) / Frames;
        Console.WriteLine($"of which: CreateFightBullet {create:0} B/frame, the steering calls after it {steer:0}, DelFightBullet {delete:0}, "
            + $"elsewhere (frame steps, physics with contact dispatch, callback raising) {bytes - create - steer - delete:0}; inside the frame steps in all {pump.Bytes / (double)Frames:0}");
        Console.WriteLine("physics by stage (ms/step, untimed run): "
            + string.Join(", ", Enum.GetValues<PhysicsStage>().Select(s => $"{s} {stages.MillisecondsPerStep(s):0.0000}")));
        Console.WriteLine($"shares: physics with contact dispatch {physicsMs / total:P0}, bullet and member frame steps {stepsMs / total:P0}, Lua callbacks (inside both, with the deletes and creations they make) {luaMs / total:P0}");
        manager.Release();
        return BudgetMs / median;
    }

    // Bullets start on a ring around the grid in five motion modes; each one that hits, lands or
    // leaves its range is deleted and a new one is fired in its place.
    private const string Script = """
        local fm
        function setup(manager) fm = manager end
        local nextId, count, clockLua = 0, 0, 0
        local bytes = BenchAllocations.Bytes
        local createBytes, steerBytes, deleteBytes = 0, 0, 0
        local modes = 5
        local function fire()
          nextId = nextId + 1
          local id = nextId
          local b0 = bytes()
          local b = fm:CreateFightBullet(id, "arena/bolt", 0, 12, "none", 0, 0, 0, 0, 0, 0)
          local b1 = bytes()
          createBytes = createBytes + (b1 - b0)
          local a = (id * 2.39996) % (2 * math.pi)
          local x, z = math.cos(a) * 38, math.sin(a) * 22
          b:SetPosition(x, 1, z)
          local tx, tz = (id * 7 % 57) - 28, (id * 11 % 27) - 13
          local mode = id % modes
          if mode == 0 then
            b:Move("line_2", tx, 1, tz)
          elseif mode == 1 then
            b:Move("line_2", tx, 1, tz)
            b:TransverseMove((id % 2 == 0) and 2 or -2)
          elseif mode == 2 then
            b:SetBulletSpeed(16)
            b:Move("parabolic", tx, 1, tz)
          elseif mode == 3 then
            b:LookAtTarget(tx, 1, tz)
            b:ButtleMove(id % 200 + 1, 10, 2)
          else
            b:MoveLine(10, 60, { x = tx - x, y = 0, z = tz - z })
          end
          steerBytes = steerBytes + (bytes() - b1)
        end
        local function replace(b)
          local t0 = os.clock()
          local b0 = bytes()
          fm:DelFightBullet(b)
          deleteBytes = deleteBytes + (bytes() - b0)
          fire()
          count = count + 1
          clockLua = clockLua + (os.clock() - t0)
        end
        function fill(n) for _ = 1, n do fire() end end
        function lua_seconds() return clockLua end
        function replaced() return count end
        function script_bytes(kind) return kind == "create" and createBytes or kind == "steer" and steerBytes or deleteBytes end
        function callback_bullet_member_collision(b, m) replace(b) end
        function callback_bullet_obstacle_collision(b, o) replace(b) end
        function callback_bullet_ground_or_wall_collision(b, tag) replace(b) end
        function callback_bullet_outrange(b) replace(b) end
        local exits = 0
        function callback_bullet_member_collision_Exit(b, tag) exits = exits + 1 end
        """;

    private static void WriteBundle(string streaming)
    {
        static BundleEntry Template(string name, string json) => new(name, AssetKind.NodeTemplate, Encoding.UTF8.GetBytes(json));
        File.WriteAllBytes(Path.Combine(streaming, "arena.ab"), BundleFileFormat.Write(
        [
            Template("arena", """{ "name": "arena", "components": [ { "type": "ReferenceCollector", "data": [ { "key": "walker", "asset": "walker" }, { "key": "rock", "asset": "rock" }, { "key": "bolt", "asset": "bolt" } ] } ] }"""),
            Template("walker", """
                { "name": "walker", "components": [
                    { "type": "ReferenceCollector", "data": [ { "key": "Collider", "node": "Collider" }, { "key": "Body", "node": "Body" } ] } ],
                  "children": [
                    { "name": "Collider", "tag": "Monster", "components": [ { "type": "BoxCollider", "Center": [0, 0.9, 0], "Size": [0.8, 1.8, 0.8] } ] },
                    { "name": "Body", "position": [0, 0.9, 0], "components": [ { "type": "MeshRenderer", "Shape": "Capsule" } ] } ] }
                """),
            Template("rock", """{ "name": "rock", "components": [ { "type": "BoxCollider", "Center": [0, 0.6, 0], "Size": [1.2, 1.2, 1.2] } ] }"""),
            Template("bolt", """
                { "name": "bolt", "children": [
                    { "name": "Bullet", "components": [ { "type": "BoxCollider", "IsTrigger": true, "Size": [0.3, 0.3, 0.6] } ] } ] }
                """),
        ], false));
        var manifest = new AssetBundleManifest(new Dictionary<string, string[]>(StringComparer.Ordinal) { ["arena.ab"] = [] });
        File.WriteAllBytes(Path.Combine(streaming, ABResources.ManifestBundleName), BundleFileFormat.Write(
            [new BundleEntry(ABResources.ManifestAssetName, AssetKind.Manifest, Encoding.UTF8.GetBytes(manifest.ToJson()))], false));
    }

    /// <summary>Raises the game's frame hook each frame, as the boot component does, timing it.</summary>
    private sealed class FramePump : Component
    {
        private readonly Stopwatch _sw = new();

        public TimeSpan Total;

        public long Bytes;

        protected internal override void Update()
        {
            _sw.Restart();
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            GameLoop.RaiseUpdate();
            Bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            Total += _sw.Elapsed;
        }
    }

    /// <summary>Brackets the physics step (order −1000) to time it: one instance just before, one just after.</summary>
    private sealed class PhysicsClock(bool starts) : WorldSystem
    {
        private readonly Stopwatch _sw = new();

        public PhysicsClock? Partner { get; init; }

        public TimeSpan Total;

        public override int Order => starts ? -1001 : -999;

        public override void FixedStep()
        {
            if (starts) _sw.Restart();
            else if (Partner is { } p) p.Total += p._sw.Elapsed;
        }
    }
}

/// <summary>The bytes this thread allocated so far, for the fight script to measure its own calls.</summary>
[LuaExport("BenchAllocations")]
public static class FightBenchAllocations
{
    public static long Bytes() => GC.GetAllocatedBytesForCurrentThread();
}
