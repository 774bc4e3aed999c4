/*
 * Moves a random crowd of boxes and spheres for 300 steps and, after each one, compares the
 * trigger pairs the physics world raised with those a plain geometric test finds. Spawn gives each
 * mover a PairLog that writes into one shared set; the test clears that set, runs one step, then
 * walks all pairs of movers and asks Gap whether they should overlap. The order matters: moves and
 * changes to colliders come first, so that the step and the check see the same state.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Physics;

namespace Arena.Engine.Tests.Physics;

/// <summary>
/// The trigger pass against a brute-force check of every pair, step after step, over random
/// movers: small fast ones crossing many cells, large triggers spanning many, a floor, colliders
/// created, destroyed, disabled and turned into triggers mid-run, and ignored layer pairs.
/// </summary>
public sealed class TriggerBroadPhaseTests : IDisposable
{
    private const float Area = 16f;
    // Pairs closer than this to touching are left out: the exact test may call them either way.
    private const float Ambiguous = 2e-3f;

    private readonly GameHost _host = GameHost.CreateHeadless();
    /// <summary>
    /// Both sides of a pair report it; the set and the ordered key fold the two into one entry.
    /// </summary>
    private readonly HashSet<(string, string)> _reported = new();
    private readonly List<Mover> _movers = new();
    private readonly Random _rng;
    private int _next;

    /// <summary>
    /// The fixed seed makes the random draws repeatable. Each draw shifts the later ones, so adding
    /// or reordering a call to _rng gives a different run.
    /// </summary>
    public TriggerBroadPhaseTests() => _rng = new Random(20261225);

    public void Dispose() => _host.Dispose();

    private PhysicsWorld Physics => _host.World.GetOrAddSystem<PhysicsWorld>();

    private sealed class Mover
    {
        public required Node Node;
        public required Collider Collider;
        public Vector3 Velocity;
        public bool IsSphere;
        public float Radius;
        public Vector3 Half;
    }

    /// <summary>Records the pairs reported as overlapping (enter or stay) in the last step.</summary>
    private sealed class PairLog : Component, ITriggerListener
    {
        public HashSet<(string, string)>? Pairs;

        public void OnTriggerEnter(Collider other) => Add(other);

        public void OnTriggerStay(Collider other) => Add(other);

        public void OnTriggerExit(Collider other) { }

        private void Add(Collider other) => Pairs!.Add(Key(Node.Name, other.Node.Name));
    }

    /// <summary>
    /// Gives one key whichever side reports: ("m7", "m12") and ("m12", "m7") both become ("m12",
    /// "m7"), since '1' sorts before '7'.
    /// </summary>
    private static (string, string) Key(string a, string b) => string.CompareOrdinal(a, b) < 0 ? (a, b) : (b, a);

    private Vector3 RandomPoint(float height = 3f) =>
        new((float)(_rng.NextDouble() * 2 - 1) * Area, (float)_rng.NextDouble() * height, (float)(_rng.NextDouble() * 2 - 1) * Area);

    /// <summary>
    /// Size is varied at random: a sphere's radius is 0.5 to 1 times size, each box edge 0.5 to 1.5
    /// times, so size 0.4 gives radii of 0.2 to 0.4 and edges of 0.2 to 0.6. Radius and Half are
    /// kept on the mover, so Gap works without asking the collider under test.
    /// </summary>
    private void Spawn(bool trigger, float size, float speed, bool? sphere = null)
    {
        var name = "m" + _next++;
        var layer = _rng.Next(4);
        var node = new Node(name) { Layer = layer, Position = RandomPoint() };
        var m = new Mover { Node = node, Collider = null!, IsSphere = sphere ?? _rng.Next(2) == 0 };
        if (m.IsSphere)
        {
            var s = node.AddComponent<SphereCollider>();
            m.Radius = size * (0.5f + (float)_rng.NextDouble() * 0.5f);
            s.Radius = m.Radius;
            m.Collider = s;
        }
        else
        {
            var b = node.AddComponent<BoxCollider>();
            var full = new Vector3(size * (0.5f + (float)_rng.NextDouble()), size * (0.5f + (float)_rng.NextDouble()), size * (0.5f + (float)_rng.NextDouble()));
            b.Size = full;
            m.Half = full * 0.5f;
            m.Collider = b;
        }
        m.Collider.IsTrigger = trigger;
        if (_rng.Next(3) == 0) node.AddComponent<Rigidbody>().IsKinematic = true;
        node.AddComponent<PairLog>().Pairs = _reported;
        m.Velocity = new Vector3((float)(_rng.NextDouble() * 2 - 1), (float)(_rng.NextDouble() * 2 - 1) * 0.3f, (float)(_rng.NextDouble() * 2 - 1)) * speed;
        _movers.Add(m);
    }

    /// <summary>
    /// Velocity is a distance per step, not per second. Only the position changes: Gap takes boxes
    /// as axis-aligned, so a mover must not be turned.
    /// </summary>
    private void Move(Mover m)
    {
        var p = m.Node.Position + m.Velocity;
        // About one move in 40 jumps to a new place, so overlaps also begin and end without an
        // approach.
        if (_rng.Next(40) == 0) p = RandomPoint();
        // Wrap round the field, so the fast ones keep crossing it.
        if (p.X > Area) p.X -= 2 * Area; else if (p.X < -Area) p.X += 2 * Area;
        if (p.Z > Area) p.Z -= 2 * Area; else if (p.Z < -Area) p.Z += 2 * Area;
        p.Y = Math.Clamp(p.Y, -1f, 4f);
        m.Node.Position = p;
    }

    /// <summary>Signed gap between two movers' volumes (axis-aligned boxes and spheres): negative when they overlap.</summary>
    private static float Gap(Mover a, Mover b)
    {
        var pa = a.Node.Position;
        var pb = b.Node.Position;
        if (a.IsSphere && b.IsSphere) return Vector3.Distance(pa, pb) - a.Radius - b.Radius;
        if (!a.IsSphere && !b.IsSphere)
        {
            // Boxes overlap only if they do so on all three axes, so the largest per-axis gap
            // decides: -0.5, -0.2 and 0.1 give 0.1, which is apart.
            var d = Vector3.Abs(pa - pb) - a.Half - b.Half;
            return MathF.Max(d.X, MathF.Max(d.Y, d.Z));
        }
        var (sphere, box) = a.IsSphere ? (a, b) : (b, a);
        var c = sphere.Node.Position - box.Node.Position;
        var outside = Vector3.Abs(c) - box.Half;
        // Centre inside the box: the distance to the nearest face as a negative, less the radius.
        // With half sizes of 1, a centre 0.5 along X and a radius of 0.25, that is -0.5 - 0.25 =
        // -0.75.
        if (outside.X <= 0 && outside.Y <= 0 && outside.Z <= 0)
            return MathF.Max(outside.X, MathF.Max(outside.Y, outside.Z)) - sphere.Radius;
        // Centre outside: only the axes beyond the box count, so 3, 4 and -1 give a distance of 5
        // before the radius comes off.
        return Vector3.Max(outside, Vector3.Zero).Length() - sphere.Radius;
    }

    /// <param name="farOutliers">
    /// Two small triggers far out make the occupied cells too sparse for a block of cells, so the
    /// grid always hashes them; without them it goes between a block and hashing as the movers spread.
    /// </param>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GridFindsExactlyTheOverlapsOfAllPairs_OverRandomMovers(bool farOutliers)
    {
        var physics = Physics;
        if (farOutliers)
        {
            foreach (var x in new[] { -4000f, 4000f })
            {
                var far = new Node("far" + x) { Position = new Vector3(x, 0, x) };
                far.AddComponent<SphereCollider>().IsTrigger = true;
            }
        }
        // Spawn draws layers 0 to 3, so this bars one pair of different layers and one layer
        // against itself.
        physics.IgnoreLayerCollision(1, 2);
        physics.IgnoreLayerCollision(3, 3);
        for (var i = 0; i < 70; i++) Spawn(trigger: true, size: 0.4f, speed: 0.9f);
        for (var i = 0; i < 40; i++) Spawn(trigger: false, size: 0.8f, speed: 0.2f);
        for (var i = 0; i < 4; i++) Spawn(trigger: true, size: 9f, speed: 0.3f, sphere: false);
        Spawn(trigger: true, size: 30f, speed: 0.05f, sphere: true);
        Spawn(trigger: false, size: 40f, speed: 0f, sphere: false);

        var checkedOverlaps = 0;
        for (var frame = 0; frame < 300; frame++)
        {
            foreach (var m in _movers) Move(m);
            if (frame % 9 == 4)
            {
                // One leaves and one joins, so the count stays at 116. The victim must leave
                // _movers too, or the check would go on expecting its pairs.
                var victim = _movers[_rng.Next(_movers.Count)];
                _movers.Remove(victim);
                victim.Node.Destroy();
                Spawn(trigger: _rng.Next(3) > 0, size: 0.5f, speed: 1.2f);
            }
            if (frame % 7 == 2)
            {
                var c = _movers[_rng.Next(_movers.Count)].Collider;
                c.Enabled = !c.Enabled;
            }
            if (frame % 13 == 6)
            {
                var c = _movers[_rng.Next(_movers.Count)].Collider;
                c.IsTrigger = !c.IsTrigger;
            }

            _reported.Clear();
            RunStep();

            var expected = 0;
            for (var i = 0; i < _movers.Count; i++)
            for (var k = i + 1; k < _movers.Count; k++)
            {
                var a = _movers[i];
                var b = _movers[k];
                var key = Key(a.Node.Name, b.Node.Name);
                var eligible = a.Collider.Enabled && b.Collider.Enabled && (a.Collider.IsTrigger || b.Collider.IsTrigger)
                    && !physics.GetIgnoreLayerCollision(a.Node.Layer, b.Node.Layer);
                // A barred pair counts as 1 apart, so the assertion below demands that it is not
                // reported.
                var gap = eligible ? Gap(a, b) : 1f;
                if (MathF.Abs(gap) < Ambiguous)
                {
                    // Too close to call: the engine's answer is accepted either way, and counted
                    // so that the totals below still add up.
                    if (_reported.Contains(key)) expected++;
                    continue;
                }
                var overlaps = gap < 0;
                Assert.True(overlaps == _reported.Contains(key),
                    $"frame {frame}: {key} gap {gap}, {(overlaps ? "missed" : "reported though apart")}");
                if (overlaps) { expected++; checkedOverlaps++; }
            }
            // The loop looks only at pairs of living movers; equal totals show that nothing else
            // was reported, such as a pair with a destroyed node.
            Assert.Equal(expected, _reported.Count);
            Assert.Equal(expected, physics.TriggerPairCount);
        }
        // The run must have exercised the pass, not found nothing everywhere.
        Assert.True(checkedOverlaps > 3000, $"only {checkedOverlaps} overlaps over the run");
    }

    private void RunStep()
    {
        // Aims 1e-4 short of the next fixed time, so that rounding in the sum does not call for a
        // second step.
        var target = _host.World.Time.FixedTime + Time.FixedDeltaTime - 1e-4;
        _host.RunUntil(() => _host.World.Time.FixedTime >= target, 1000);
    }
}
