/*
 * Weighs the frame steps of 200 fight members against a minimal loop inside one shared headless
 * world. Run writes the asset bundles, starts the Lua state, places obstacles before the
 * navigation scan and members after it, then passes the same Frame function to Time for both
 * sides. FramePump raises GameLoop's update from within the world's frame; the bare loop hooks
 * onto GameLoop while the members' steps are switched off. Both sides share the world, the members
 * and the turn counter, so each round must undo its switch before the next one starts.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Arena.Engine;
using Arena.Engine.Assets;
using Arena.Engine.Hosting;
using Arena.Engine.Navigation;
using Arena.Engine.Physics;
using Arena.Engine.Storage;
using Arena.Game;
using Arena.Lua;

namespace Arena.Bench;

/// <summary>
/// 200 members walking grid paths among obstacles, their contacts relayed to Lua callbacks, in
/// a headless world. Ours: whole frames with every member's frame step subscribed. Baseline, in
/// the same world and the same frames: the members' steps taken off and one bare loop doing the
/// least a step must (read each node's position, test its path target). Ratio = baseline / ours
/// of milliseconds per frame; the goal is 0.5 or more and no allocation per frame.
/// </summary>
public sealed class MembersBenchmark : IBenchmark
{
    private const int Members = 200;
    private const int Grid = 48;
    /// <summary>
    /// Serves both as the length of the first warm-up and as the timed frame count and divisor in
    /// Time.
    /// </summary>
    private const int Frames = 300;

    public string Name => "members";

    public string Description => "200 members walking grid paths with obstacles, contacts to Lua: ms and bytes per frame, against a bare loop";

    public double Run()
    {
        using var bench = new BenchWorld("arena-members-bench-");
        var streaming = bench.StreamingAssets;
        var host = bench.Host;
        GameContentTypes.RegisterAll();
        // The bundle and manifest must be on disk before Init on the next line, and the "mob/..."
        // creations further down depend on them.
        WriteBundle(streaming);
        ABResources.GetInstance().Init();
        new Node(host.World.Scenes.PersistentScene, "loop").AddComponent<FramePump>();

        using var lua = new LuaState { Log = (_, m) => Console.Error.WriteLine(m) };
        LuaExports.Register(lua);
        lua.DoString("""
            contacts, obstacles, arrivals = 0, 0, 0
            function callback_member_member_collision(a, b) contacts = contacts + 1 end
            function callback_member_obstacle_collision(a, b) obstacles = obstacles + 1 end
            function callback_ai_move_target_finish(done, id) arrivals = arrivals + 1 end
            """, "=members-bench");
        var events = EventManager.GetInstance();
        foreach (var name in new[] { EventNames.CALLBACK_MEMBER_MEMBER_COLLISION, EventNames.CALLBACK_MEMBER_OBSTACLE_COLLISION, EventNames.CALLBACK_AI_MOVE_TARGET_FINISH })
            events.AddLuaFunc(name, lua.GetFunction(name));

        var manager = FightManager.GetInstance();
        // The fixed seed gives the same layout on each run. Obstacles take the first 80 draws and
        // destinations the following ones, so changing the obstacle count also moves the
        // destinations.
        var rng = new Random(42);
        // Ids 1000 to 1039 stay clear of the members' 1 to 200. Next excludes its upper bound, so
        // coordinates are whole numbers from -22 to 21.
        for (var i = 0; i < 40; i++)
            manager.CreateFightObstacle(1000 + i, "mob/rock", rng.Next(-Grid / 2 + 2, Grid / 2 - 2), 0, rng.Next(-Grid / 2 + 2, Grid / 2 - 2), 0, 0, 0);
        var nav = host.World.GetOrAddSystem<NavigationSystem>();
        nav.AddGraph(new GridGraph(Grid, Grid) { ObstacleMask = Layers.GetMask(FightLayers.Obstacle) });
        // Scans only now, with the obstacles standing, so the graph can mark their cells as
        // blocked through the mask.
        nav.Scan();

        var members = new FightMember[Members];
        var targets = new Vector3[Members * 4];
        for (var i = 0; i < targets.Length; i++) targets[i] = new Vector3(rng.Next(-Grid / 2 + 1, Grid / 2 - 1), 0, rng.Next(-Grid / 2 + 1, Grid / 2 - 1));
        for (var i = 0; i < Members; i++)
        {
            // Steps through the 800 points by threes: member 0 starts at point 1, member 199 at
            // point 598, so no two members share an index.
            var at = targets[(i * 3 + 1) % targets.Length];
            var m = manager.CreateFightMember(i + 1, "mob/walker", at.X, 0, at.Z, 0, 0, 0);
            m.SetNpcFlag(true);
            m.SetSpeed(3f);
            members[i] = m;
        }
        var turn = 0;
        // Each member gets a new destination every 120 frames, spread over the frames.
        void Steer()
        {
            // Counts on through warm-up and both sides of each round, so steering carries on where
            // it left off instead of replaying the same orders.
            turn++;
            // Turn 5 steers members 5 and 125; turn 85 steers only member 85, as 205 is past the
            // end. A frame therefore gives one or two path orders.
            for (var i = turn % 120; i < Members; i += 120)
            {
                // Member 5 gets point 10 on turn 5 and point 130 on turn 125, so its destination
                // index moves on by 120 each time.
                var t = targets[(i + turn) % targets.Length];
                members[i].GotoPosition(t.X, 0, t.Z, null, false, true);
            }
        }
        void Frame()
        {
            Steer();
            host.RunFrames(1);
        }

        // The baseline's bare loop: what any step has to do at least.
        var nodes = new Node[Members];
        for (var i = 0; i < Members; i++) nodes[i] = members[i].GetGameObject()!;
        // Adds up over the baseline frames, settling frames included, and is printed at the end so
        // the loop's result is used.
        var near = 0;
        // Kept in a variable because the same delegate must be passed to both += and -= for the
        // removal to find it.
        Action bare = () =>
        {
            for (var i = 0; i < nodes.Length; i++)
            {
                var p = nodes[i].Position;
                // 0.04 is 0.2 squared: a member within 0.2 units of its target counts, without
                // taking a square root.
                if (Vector3.DistanceSquared(p, members[i].AiMoveTargetPos) < 0.04f) near++;
            }
        };

        // More than two full steering cycles of 120 frames, so each member has had a destination
        // before timing starts.
        for (var i = 0; i < Frames; i++) Frame();
        double ours = double.MaxValue, theirs = double.MaxValue, oursBytes = 0, theirsBytes = 0;
        for (var round = 0; round < 3; round++)
        {
            var (ms, bytes) = Time(Frame);
            // Time keeps the least disturbed of the three rounds, while the byte figure is
            // overwritten and so comes from the last round.
            ours = Math.Min(ours, ms);
            oursBytes = bytes;

            // Steps must go off before the bare loop is timed and come back on afterwards;
            // otherwise a round would measure both loads or neither.
            foreach (var m in members) m.SetFrameStep(false);
            GameLoop.onUpdate += bare;
            (ms, bytes) = Time(Frame);
            theirs = Math.Min(theirs, ms);
            theirsBytes = bytes;
            GameLoop.onUpdate -= bare;
            foreach (var m in members) m.SetFrameStep(true);
        }
        // The totals cover 2,280 frames: 300 of warm-up plus 330 for each side in three rounds.
        lua.DoString("print(contacts .. ' member contacts, ' .. obstacles .. ' obstacle contacts, ' .. arrivals .. ' arrivals relayed to Lua')", "=members-bench");
        Console.WriteLine($"{Members} members, their steps:  {ours:0.000} ms/frame, {oursBytes:0} B/frame");
        Console.WriteLine($"{Members} members, bare loop:    {theirs:0.000} ms/frame, {theirsBytes:0} B/frame (near {near})");
        // Both sides run the same engine frame (physics, path search, Lua calls): what the
        // baseline allocates is the world's, the difference is the members' steps'.
        if (oursBytes > theirsBytes) Console.WriteLine("WARNING: the members' steps allocate");
        else if (oursBytes > 0) Console.WriteLine($"note: {oursBytes:0} B/frame come from the world's frame itself (the bare loop's frames allocate {theirsBytes:0} B)");
        manager.Release();
        return theirs / ours;
    }

    private static (double Ms, double Bytes) Time(Action frame)
    {
        // These 30 untimed frames let the world settle after the steps or the bare loop were
        // switched.
        for (var i = 0; i < 30; i++) frame();
        // Counts this thread's allocations alone; anything a frame allocated on another thread
        // would not show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < Frames; i++) frame();
        sw.Stop();
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        return (sw.Elapsed.TotalMilliseconds / Frames, bytes);
    }

    private static void WriteBundle(string streaming)
    {
        // The "mob" template's collector maps the keys "walker" and "rock" to the other two
        // templates. Both boxes rest on height 0: the walker's centre 0.9 is half of 1.8, the
        // rock's 0.6 half of 1.2.
        static BundleEntry Template(string name, string json) => new(name, AssetKind.NodeTemplate, Encoding.UTF8.GetBytes(json));
        File.WriteAllBytes(Path.Combine(streaming, "mob.ab"), BundleFileFormat.Write(
        [
            Template("mob", """{ "name": "mob", "components": [ { "type": "ReferenceCollector", "data": [ { "key": "walker", "asset": "walker" }, { "key": "rock", "asset": "rock" } ] } ] }"""),
            Template("walker", """
                { "name": "walker", "components": [
                    { "type": "NavAgent", "MaxSpeed": 3 },
                    { "type": "ReferenceCollector", "data": [ { "key": "Collider", "node": "Collider" }, { "key": "Body", "node": "Body" } ] } ],
                  "children": [
                    { "name": "Collider", "tag": "Monster", "components": [ { "type": "BoxCollider", "Center": [0, 0.9, 0], "Size": [0.8, 1.8, 0.8] } ] },
                    { "name": "Body", "position": [0, 0.9, 0], "components": [ { "type": "MeshRenderer", "Shape": "Capsule" } ] } ] }
                """),
            Template("rock", """{ "name": "rock", "components": [ { "type": "BoxCollider", "Center": [0, 0.6, 0], "Size": [1.6, 1.2, 1.6] } ] }"""),
        ], false));
        // Lists the one bundle with an empty dependency array, as its templates refer only to each
        // other.
        var manifest = new AssetBundleManifest(new Dictionary<string, string[]>(StringComparer.Ordinal) { ["mob.ab"] = [] });
        File.WriteAllBytes(Path.Combine(streaming, ABResources.ManifestBundleName), BundleFileFormat.Write(
            [new BundleEntry(ABResources.ManifestAssetName, AssetKind.Manifest, Encoding.UTF8.GetBytes(manifest.ToJson()))], false));
    }

    /// <summary>Raises the game's frame hook each frame, as the boot component does.</summary>
    private sealed class FramePump : Component
    {
        protected internal override void Update() => GameLoop.RaiseUpdate();
    }
}
