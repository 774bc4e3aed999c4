using System.Numerics;
using Arena.Engine;
using Arena.Engine.Hosting;
using Arena.Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Arena.Bench;

/// <summary>
/// Moving trigger spheres over static boxes (one per five movers, same density at every size), at 250, 1,000 and 4,000 movers. Ours: the
/// engine's physics step (node sync, simulation step, trigger pass, enter/stay/exit dispatch to a
/// listener on every mover). Baseline: the plain trigger pass written on bare Jitter2 for the same
/// scene: the movers are static bodies with their spheres in the broad-phase tree, placed each
/// step with the pose setters, the world steps, then each mover queries the tree with its box,
/// tests candidates exactly and the enter/stay/exit events come from the difference with the
/// previous step's pairs. Same bodies, same shapes, same pairs and events (both printed); how
/// each side finds them is its own (ours keeps triggers out of the tree and uses a grid).
/// Ratio = baseline time per step / ours; the headline is the worst size.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    private static readonly int[] MoverCounts = [250, 1_000, 4_000];

    public string Name => "physics";

    public string Description => "250/1,000/4,000 moving triggers over static boxes, time per physics step against a plain trigger pass on bare Jitter2";

    public double Run()
    {
        var worst = double.MaxValue;
        foreach (var movers in MoverCounts)
        {
            using var ours = new OurScene(movers);
            using var bare = new BareScene(movers);
            var iterations = Math.Max(10, 50_000 / movers);
            var (o, b) = Measure.Compare(ours.Step, bare.Step, iterations);
            var bytes = Measure.BytesPerIteration(ours.Step, iterations);
            var stages = ours.TimeStages(iterations);
            Console.WriteLine($"-- {movers:N0} movers");
            Console.WriteLine($"ours:     {o * 1e3:0.000} ms/step, {ours.PairsPerStep:0.0} trigger pairs/step, {ours.EventsPerStep:0.0} events/step, {bytes:0} bytes allocated/step");
            Console.WriteLine($"baseline: {b * 1e3:0.000} ms/step, {bare.PairsPerStep:0.0} trigger pairs/step, {bare.EventsPerStep:0.0} events/step");
            Console.WriteLine($"ours by stage (ms/step, best of untimed rounds): {stages}");
            Console.WriteLine($"ratio at {movers:N0}: {b / o:0.###}");
            worst = Math.Min(worst, b / o);
        }
        PrintGrowth();
        // Printed for scale, not in the ratio, and after the steps are timed (a second of queries
        // in between would leave the next size's scenes to a different heap).
        foreach (var movers in MoverCounts)
        {
            using var ours = new OurScene(movers);
            using var bare = new BareScene(movers);
            for (var i = 0; i < 20; i++) { ours.Step(); bare.Step(); }
            var (oq, bq) = Measure.Compare(ours.Queries, bare.Queries, 20);
            Console.WriteLine($"queries at {movers:N0} ({Probes} rays and {Probes} spheres, triggers included): ours {oq * 1e6:0.0} us, {ours.QueryHits} hits; baseline {bq * 1e6:0.0} us, {bare.QueryHits} hits");
        }
        return worst;
    }

    /// <summary>
    /// Growth from every size's scenes stepped in turns, round after round, rather than from the
    /// sizes measured one after another: seconds apart, the machine's other load differs, and at
    /// 4,000 movers the step's data no longer fits in a core's own cache, so a busy moment of the
    /// shared cache reads as growth. Each turn is long enough (about 10 ms) for its scene to be
    /// warm again after the others ran.
    /// </summary>
    private static void PrintGrowth()
    {
        var scenes = new List<IDisposable>();
        try
        {
            var bodies = new List<Action>();
            var iterations = new List<int>();
            foreach (var movers in MoverCounts)
            {
                var ours = new OurScene(movers);
                var bare = new BareScene(movers);
                scenes.Add(ours);
                scenes.Add(bare);
                bodies.Add(ours.Step);
                bodies.Add(bare.Step);
                var steps = Math.Max(10, 50_000 / movers);
                iterations.Add(steps);
                iterations.Add(steps);
            }
            var best = Measure.InTurns([.. bodies], [.. iterations]);
            // The same work as the sizes measured alone: the same pairs per step.
            var pairs = string.Join(" / ", scenes.OfType<OurScene>().Select(o => o.PairsPerStep.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)));
            Console.WriteLine($"sizes stepped in turns: {pairs} trigger pairs/step");
            for (var i = 1; i < MoverCounts.Length; i++)
            {
                // Cost per doubling of the movers, so growth reads the same whatever the step between sizes.
                var doublings = Math.Log2(MoverCounts[i] / (double)MoverCounts[i - 1]);
                var ours = Math.Pow(best[2 * i] / best[2 * i - 2], 1 / doublings);
                var bare = Math.Pow(best[2 * i + 1] / best[2 * i - 1], 1 / doublings);
                Console.WriteLine($"growth per doubling {MoverCounts[i - 1]:N0} -> {MoverCounts[i]:N0} (sizes stepped in turns): ours {ours:0.00}x, baseline {bare:0.00}x");
            }
        }
        finally
        {
            foreach (var s in scenes) s.Dispose();
        }
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    private const int Probes = 32;

    /// <summary>The same rays (across the field, 60 units long) and spheres (radius 2) for both sides.</summary>
    private static (Vector3 Origin, Vector3 Direction, Vector3 Center) Probe(int i, int movers)
    {
        var spread = MathF.Sqrt(movers / 1000f) * 50f;
        var a = i * 2.39996f;
        var origin = new Vector3(MathF.Cos(a) * spread, 0.5f, MathF.Sin(a) * spread);
        var direction = Vector3.Normalize(new Vector3(-MathF.Cos(a + 0.3f), 0f, -MathF.Sin(a + 0.3f)));
        var center = new Vector3(MathF.Cos(a * 3) * spread * 0.6f, 0.5f, MathF.Sin(a * 3) * spread * 0.6f);
        return (origin, direction, center);
    }

    /// <summary>
    /// The scene grows in area with the movers (one static box per five movers, the same spacing),
    /// so every size has the same density and the same overlaps per mover: growth then measures the
    /// physics, not a crowd that gets denser. 1,000 movers fill the 100 x 100 field of 200 boxes.
    /// </summary>
    private readonly struct Layout(int movers)
    {
        private readonly float _spread = MathF.Sqrt(movers / 1000f);
        private readonly int _columns = Math.Max(1, (int)MathF.Round(20 * MathF.Sqrt(movers / 1000f)));

        public int Statics { get; } = Math.Max(1, movers / 5);

        public Vector3 StaticPosition(int i)
        {
            var rows = (Statics + _columns - 1) / _columns;
            return new Vector3((i % _columns) * 5f - _columns * 2.5f + 2.5f, 0.5f, (i / _columns) * 10f - rows * 5f + 5f);
        }

        public Vector3 MoverPosition(int i, int step)
        {
            var angle = i * 0.7f + step * 0.02f;
            var r = (5f + (i % 45)) * _spread;
            return new Vector3(MathF.Cos(angle) * r, 0.5f, MathF.Sin(angle) * r);
        }
    }

    private sealed class OurScene : IDisposable
    {
        private readonly GameHost _host;
        private readonly PhysicsWorld _physics;
        private readonly Node[] _movers;
        private readonly CountingListener[] _listeners;
        private readonly Layout _layout;
        private int _step;
        private long _pairs;

        public OurScene(int movers)
        {
            _host = GameHost.CreateHeadless();
            _physics = _host.World.GetOrAddSystem<PhysicsWorld>();
            _layout = new Layout(movers);
            for (var i = 0; i < _layout.Statics; i++)
            {
                var n = new Node("Static" + i) { Position = _layout.StaticPosition(i) };
                n.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
            }
            _movers = new Node[movers];
            _listeners = new CountingListener[movers];
            for (var i = 0; i < movers; i++)
            {
                var n = new Node("Mover" + i) { Position = _layout.MoverPosition(i, 0) };
                var s = n.AddComponent<SphereCollider>();
                s.Radius = 0.5f;
                s.IsTrigger = true;
                _listeners[i] = n.AddComponent<CountingListener>();
                _movers[i] = n;
            }
        }

        public double PairsPerStep => _pairs / (double)_step;

        public double EventsPerStep
        {
            get
            {
                long n = 0;
                foreach (var l in _listeners) n += l.Calls;
                return n / (double)_step;
            }
        }

        public void Step()
        {
            _step++;
            for (var i = 0; i < _movers.Length; i++) _movers[i].Position = _layout.MoverPosition(i, _step);
            _physics.FixedStep();
            _pairs += _physics.TriggerPairCount;
        }

        /// <summary>
        /// Runs <paramref name="rounds"/> rounds of <paramref name="steps"/> more steps with the
        /// stages timed, and gives each stage's best round: one round's sum swings with whatever
        /// else the machine runs. The timed comparison runs without.
        /// </summary>
        public string TimeStages(int steps, int rounds = 5)
        {
            var stages = Enum.GetValues<PhysicsStage>();
            var best = stages.Select(_ => double.MaxValue).ToArray();
            var times = new PhysicsStageTimes();
            _physics.StageTimes = times;
            for (var r = 0; r < rounds; r++)
            {
                times.Reset();
                for (var i = 0; i < steps; i++) Step();
                for (var k = 0; k < stages.Length; k++) best[k] = Math.Min(best[k], times.MillisecondsPerStep(stages[k]));
            }
            _physics.StageTimes = null;
            return string.Join(", ", stages.Select((s, k) => $"{s} {best[k]:0.0000}"));
        }

        public int QueryHits { get; private set; }

        private readonly List<Collider> _found = new();

        public void Queries()
        {
            var hits = 0;
            for (var i = 0; i < Probes; i++)
            {
                var (origin, direction, center) = Probe(i, _movers.Length);
                if (_physics.Raycast(origin, direction, 60f)) hits++;
                hits += _physics.OverlapSphere(center, 2f, _found);
            }
            QueryHits = hits;
        }

        public void Dispose() => _host.Dispose();
    }

    /// <summary>The plain pass: tree query per mover, exact overlap, pair sets swapped each step.</summary>
    private sealed class BareScene : IDisposable
    {
        private readonly Jitter2.World _world = new();
        private readonly RigidBody[] _movers;
        private readonly SphereShape[] _moverShapes;
        private readonly Dictionary<RigidBodyShape, int> _ids = new(ReferenceEqualityComparer.Instance);
        private readonly List<IDynamicTreeProxy> _candidates = new();
        private readonly long[] _calls;
        private readonly Layout _layout;
        private readonly int _statics;
        private HashSet<ulong> _pairs = new();
        private HashSet<ulong> _previous = new();
        private int _step;
        private long _pairCount;

        public BareScene(int movers)
        {
            _world.Gravity = new JVector(0, -9.81f, 0);
            _layout = new Layout(movers);
            _statics = _layout.Statics;
            var id = 0;
            for (var i = 0; i < _statics; i++)
            {
                var b = _world.CreateRigidBody();
                b.MotionType = MotionType.Static;
                b.Position = J(_layout.StaticPosition(i));
                var shape = new BoxShape(2, 1, 2);
                b.AddShape(shape);
                _ids.Add(shape, id++);
            }
            _movers = new RigidBody[movers];
            _moverShapes = new SphereShape[movers];
            _calls = new long[movers];
            for (var i = 0; i < movers; i++)
            {
                var b = _world.CreateRigidBody();
                b.MotionType = MotionType.Static;
                var shape = new SphereShape(0.5f);
                b.AddShape(shape);
                b.Position = J(_layout.MoverPosition(i, 0));
                _movers[i] = b;
                _moverShapes[i] = shape;
                _ids.Add(shape, id++);
            }
        }

        public double PairsPerStep => _pairCount / (double)_step;

        public double EventsPerStep
        {
            get
            {
                long n = 0;
                foreach (var c in _calls) n += c;
                // Ours counts each pair's events on both sides when both listen (mover-mover pairs);
                // the figure here is per mover side, printed for scale only.
                return n / (double)_step;
            }
        }

        public void Step()
        {
            _step++;
            for (var i = 0; i < _movers.Length; i++) _movers[i].Position = J(_layout.MoverPosition(i, _step));
            _world.Step(Time.FixedDeltaTime, false);

            (_previous, _pairs) = (_pairs, _previous);
            _pairs.Clear();
            var tree = _world.DynamicTree;
            for (var i = 0; i < _movers.Length; i++)
            {
                var shape = _moverShapes[i];
                var body = _movers[i];
                var myId = _ids[shape];
                var box = shape.WorldBoundingBox;
                _candidates.Clear();
                tree.Query(_candidates, in box);
                for (var k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is not RigidBodyShape other || ReferenceEquals(other, shape)) continue;
                    var otherId = _ids[other];
                    var otherIsMover = otherId >= _statics;
                    if (otherIsMover && otherId < myId) continue;
                    var ob = other.RigidBody;
                    if (!NarrowPhase.Overlap(shape, other, body.Orientation, ob.Orientation, body.Position, ob.Position)) continue;
                    var key = ((ulong)(uint)Math.Min(myId, otherId) << 32) | (uint)Math.Max(myId, otherId);
                    if (!_pairs.Add(key)) continue;
                    // Enter or stay for this mover (and the other one when it is a mover too).
                    _calls[i]++;
                    if (otherIsMover) _calls[otherId - _statics]++;
                }
            }
            _pairCount += _pairs.Count;
            foreach (var key in _previous)
            {
                if (_pairs.Contains(key)) continue;
                var lo = (int)(key >> 32);
                var hi = (int)(uint)key;
                if (lo >= _statics) _calls[lo - _statics]++;
                if (hi >= _statics) _calls[hi - _statics]++;
            }
        }

        public int QueryHits { get; private set; }

        private readonly SphereShape _probe = new(2f);

        public void Queries()
        {
            var hits = 0;
            var tree = _world.DynamicTree;
            for (var i = 0; i < Probes; i++)
            {
                var (origin, direction, center) = Probe(i, _movers.Length);
                if (tree.RayCast(J(origin), J(direction), 60f, null, null, out _, out _, out _)) hits++;
                var c = J(center);
                var box = new JBoundingBox(c - new JVector(2f), c + new JVector(2f));
                _candidates.Clear();
                tree.Query(_candidates, in box);
                for (var k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is not RigidBodyShape other) continue;
                    var ob = other.RigidBody;
                    if (NarrowPhase.Overlap(_probe, other, JQuaternion.Identity, ob.Orientation, c, ob.Position)) hits++;
                }
            }
            QueryHits = hits;
        }

        public void Dispose() => _world.Dispose();
    }

    private sealed class CountingListener : Component, ITriggerListener
    {
        public int Calls;
        public void OnTriggerEnter(Collider other) => Calls++;
        public void OnTriggerStay(Collider other) => Calls++;
        public void OnTriggerExit(Collider other) => Calls++;
    }
}
