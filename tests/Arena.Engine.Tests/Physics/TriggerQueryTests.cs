/*
 * Asks the physics world the same random ray, sweep and overlap queries with a set of colliders as
 * triggers and again as solids, and requires equal answers. BuildScene makes the colliders,
 * MakeQueries fixes the queries as records, Answer turns each result into text, and
 * AssertSameAsSolid flips IsTrigger between rounds and compares. Scene, moves and queries draw
 * from one seeded generator, so the order of these calls decides the run. Two further tests use
 * small hand-placed scenes in a host of their own for triggers that appear or vanish just before a
 * query.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Physics;

namespace Arena.Engine.Tests.Physics;

/// <summary>
/// Triggers are found by the queries from the world's own list, solids from the simulation's
/// tree. Over a random scene of turned, scaled and moved volumes, every query asked with
/// <see cref="QueryTriggerInteraction.Collide"/> must answer the same when the triggers are made
/// solid (and so go through the tree): same colliders, same order, same points and distances.
/// </summary>
public sealed class TriggerQueryTests : IDisposable
{
    private const int Queries = 150;

    private readonly GameHost _host = GameHost.CreateHeadless();
    private readonly Random _rng = new(4711);
    /// <summary>
    /// Holds the colliders whose IsTrigger gets flipped; _all has these and the lasting solids.
    /// </summary>
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _all = new();

    public void Dispose() => _host.Dispose();

    private PhysicsWorld Physics => _host.World.GetOrAddSystem<PhysicsWorld>();

    private float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    private Vector3 Point(float extent) => new(Range(-extent, extent), Range(-2f, 3f), Range(-extent, extent));

    /// <summary>
    /// Four random components scaled to length 1 make a valid rotation about a random axis.
    /// </summary>
    private Quaternion Turn() => Quaternion.Normalize(new Quaternion(Range(-1, 1), Range(-1, 1), Range(-1, 1), Range(-1, 1)));

    private void BuildScene()
    {
        for (var i = 0; i < 160; i++)
        {
            // The names are unique, so the answers can stand for colliders by name alone.
            var node = new Node("c" + i) { Layer = _rng.Next(4), Position = Point(12f), Rotation = Turn() };
            if (_rng.Next(4) == 0) node.LocalScale = new Vector3(Range(0.5f, 2f), Range(0.5f, 2f), Range(0.5f, 2f));
            Collider c = _rng.Next(3) switch
            {
                0 => node.AddComponent<SphereCollider>(),
                1 => node.AddComponent<CapsuleCollider>(),
                _ => node.AddComponent<BoxCollider>(),
            };
            switch (c)
            {
                case SphereCollider s: s.Radius = Range(0.2f, 1.5f); break;
                // The least height, 1.3, is more than twice the greatest radius, 0.6, so a
                // straight part is left between the two round ends.
                case CapsuleCollider k: k.Radius = Range(0.2f, 0.6f); k.Height = Range(1.3f, 3f); k.Direction = _rng.Next(3); break;
                // The shifted centre sets the box off its node's origin, so a query that ignored
                // Center, or turned the box about the wrong point, would give a different answer.
                case BoxCollider b: b.Size = new Vector3(Range(0.3f, 3f), Range(0.3f, 3f), Range(0.3f, 3f)); b.Center = new Vector3(Range(-0.5f, 0.5f), 0, 0); break;
            }
            var trigger = _rng.Next(2) == 0;
            c.IsTrigger = trigger;
            // About one in five gets a kinematic body, one in five a moving body without gravity,
            // and the rest a collider alone.
            var body = _rng.Next(5);
            if (body == 0) node.AddComponent<Rigidbody>().IsKinematic = true;
            else if (body == 1) node.AddComponent<Rigidbody>().UseGravity = false;
            if (trigger) _triggers.Add(c);
            _all.Add(c);
        }
    }

    /// <summary>
    /// Kept as data so that one list can be asked again in each round; as records they also print
    /// their values in the failure message.
    /// </summary>
    private abstract record Query;
    private sealed record Ray(Vector3 Origin, Vector3 Direction, float Max, int Mask) : Query;
    private sealed record RayAll(Vector3 Origin, Vector3 Direction, float Max, int Mask) : Query;
    private sealed record Sweep(Vector3 Origin, float Radius, Vector3 Direction, float Max, int Mask) : Query;
    private sealed record Sphere(Vector3 Center, float Radius, int Mask) : Query;
    private sealed record Box(Vector3 Center, Vector3 Half, Quaternion Turn, int Mask) : Query;
    private sealed record Check(Vector3 Center, Vector3 Half, int Mask) : Query;

    private List<Query> MakeQueries()
    {
        var list = new List<Query>();
        for (var i = 0; i < Queries; i++)
        {
            // A third of the queries on average take a mask from 1 to 15, the non-zero values of
            // four bits, to go with the four layers used in BuildScene.
            var mask = _rng.Next(3) == 0 ? _rng.Next(1, 16) : Layers.AllMask;
            var origin = Point(14f);
            // Aims at a second random point nearer the middle, so that most directions lead
            // through the scene, not away from it.
            var direction = Vector3.Normalize(Point(10f) - origin);
            // About one in four has no limit, so infinite distances go through both ways of
            // searching too.
            var max = _rng.Next(4) == 0 ? float.PositiveInfinity : Range(2f, 30f);
            list.Add(_rng.Next(6) switch
            {
                0 => new Ray(origin, direction, max, mask),
                1 => new RayAll(origin, direction, max, mask),
                2 => new Sweep(origin, Range(0.1f, 1f), direction, max, mask),
                3 => new Sphere(origin, Range(0.3f, 4f), mask),
                4 => new Box(origin, new Vector3(Range(0.3f, 3f), Range(0.3f, 3f), Range(0.3f, 3f)), Turn(), mask),
                _ => new Check(origin, new Vector3(Range(0.1f, 1.5f)), mask),
            });
        }
        return list;
    }

    /// <summary>Each query's answer as text: colliders by name, with points and distances rounded past float noise.</summary>
    private List<string> Answer(List<Query> queries, QueryTriggerInteraction mode)
    {
        var physics = Physics;
        // Both lists are reused from query to query. Each answer is turned into text before the
        // next call, so nothing read later depends on their contents.
        var hits = new List<RaycastHit>();
        var found = new List<Collider>();
        var answers = new List<string>();
        foreach (var q in queries)
        {
            answers.Add(q switch
            {
                Ray r => physics.Raycast(r.Origin, r.Direction, out var hit, r.Max, r.Mask, mode) ? Text(hit) : "-",
                RayAll r => Join(hits, physics.RaycastAll(r.Origin, r.Direction, hits, r.Max, r.Mask, mode)),
                Sweep s => physics.SphereCast(s.Origin, s.Radius, s.Direction, out var hit, s.Max, s.Mask, mode) ? Text(hit) : "-",
                Sphere s => Names(found, physics.OverlapSphere(s.Center, s.Radius, found, s.Mask, mode)),
                Box b => Names(found, physics.OverlapBox(b.Center, b.Half, b.Turn, found, b.Mask, mode)),
                Check c => physics.CheckBox(c.Center, c.Half, Quaternion.Identity, c.Mask, mode) ? "yes" : "no",
                _ => throw new InvalidOperationException(),
            });
        }
        return answers;
    }

    private static string Text(RaycastHit h) =>
        $"{h.Node.Name}@{h.Distance:0.000}({h.Point.X:0.00},{h.Point.Y:0.00},{h.Point.Z:0.00})n({h.Normal.X:0.0},{h.Normal.Y:0.0},{h.Normal.Z:0.0})";

    /// <summary>
    /// The call that fills the list is an argument, so it has run by the time this reads the hits.
    /// Writing the returned count beside the items shows up a list that disagrees with it.
    /// </summary>
    private static string Join(List<RaycastHit> hits, int count) => count + ":" + string.Join(" ", hits.Select(Text));

    private static string Names(List<Collider> found, int count) => count + ":" + string.Join(" ", found.Select(c => c.Node.Name));

    /// <summary>
    /// Asks in four rounds: as triggers, ignoring triggers, as solids, and as triggers again. No
    /// frame is run between them, so the volumes stand still and only IsTrigger differs. The
    /// triggers are left as they were found.
    /// </summary>
    private void AssertSameAsSolid(List<Query> queries)
    {
        var asTriggers = Answer(queries, QueryTriggerInteraction.Collide);
        var ignoring = Answer(queries, QueryTriggerInteraction.Ignore);
        foreach (var t in _triggers) t.IsTrigger = false;
        var asSolids = Answer(queries, QueryTriggerInteraction.Collide);
        foreach (var t in _triggers) t.IsTrigger = true;
        // Back to triggers, they are found where they were.
        Assert.Equal(asTriggers, Answer(queries, QueryTriggerInteraction.Collide));
        var triggerNames = _triggers.Select(t => t.Node.Name).ToHashSet();
        var hitsSomething = 0;
        for (var i = 0; i < queries.Count; i++)
        {
            Assert.True(asSolids[i] == asTriggers[i], $"query {i} {queries[i]}:\n solid   {asSolids[i]}\n trigger {asTriggers[i]}");
            foreach (var token in ignoring[i].Split(' ', ':', '@'))
                Assert.DoesNotContain(token, triggerNames);
            // These are the three empty answers: no hit, a failed check, and a count of 0 with no
            // names after it.
            if (asTriggers[i] is not ("-" or "no" or "0:")) hitsSomething++;
        }
        // Two empty answers also agree, so more than 50 of the 150 queries must find something for
        // the comparison to mean much.
        Assert.True(hitsSomething > Queries / 3, $"only {hitsSomething} of {Queries} queries found anything");
    }

    [Fact]
    public void QueriesFindTriggers_ExactlyAsTheyFindTheSameVolumesWhenSolid()
    {
        BuildScene();
        _host.RunFrames(2);
        AssertSameAsSolid(MakeQueries());
    }

    [Fact]
    public void QueriesFindMovedTriggers_AfterTheirBodiesAreSynchronised()
    {
        BuildScene();
        _host.RunFrames(2);
        foreach (var c in _all)
        {
            // About half the colliders stay put and half of the moved ones also turn, so moved and
            // unmoved volumes are mixed in one scene.
            if (_rng.Next(2) == 0) continue;
            c.Node.Position += new Vector3(Range(-3f, 3f), 0, Range(-3f, 3f));
            if (_rng.Next(2) == 0) c.Node.Rotation = Turn();
        }
        // Brings the bodies to their nodes' new places without running a frame; the queries follow
        // at once.
        Physics.SyncTransforms();
        AssertSameAsSolid(MakeQueries());
    }

    [Fact]
    public void QueriesFindTriggers_CreatedOrShownSinceTheLastStep()
    {
        using var host = GameHost.CreateHeadless();
        var physics = host.World.GetOrAddSystem<PhysicsWorld>();
        PhysicsScene.Box("Old", new Vector3(0, 0, 9), Vector3.One, trigger: true);
        var hidden = PhysicsScene.Sphere("Hidden", new Vector3(0, 0, 6), 0.5f, trigger: true);
        hidden.SetActive(false);
        host.RunFrames(3);
        // No frame runs between this and the queries, so both the new trigger and the one shown
        // again must be found without one.
        PhysicsScene.Box("New", new Vector3(0, 0, 3), Vector3.One, trigger: true);
        hidden.SetActive(true);
        var hits = new List<RaycastHit>();
        Assert.Equal(3, physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 100f));
        // Hits come nearest first, at z = 3, 6 and 9, which is the reverse of the order in which
        // the three were created.
        Assert.Equal(["New", "Hidden", "Old"], hits.Select(h => h.Node.Name));
        var found = new List<Collider>();
        // Half sizes of 4 about z = 6 reach from 2 to 10 and so take in all three. No mode is
        // passed here either, so the default must include triggers.
        Assert.Equal(3, physics.OverlapBox(new Vector3(0, 0, 6), new Vector3(1, 1, 4), Quaternion.Identity, found));
    }

    [Fact]
    public void QueriesSkipTriggers_OnceDisabledOrDestroyed()
    {
        using var host = GameHost.CreateHeadless();
        var physics = host.World.GetOrAddSystem<PhysicsWorld>();
        var gone = PhysicsScene.Box("Gone", new Vector3(0, 0, 3), Vector3.One, trigger: true);
        var off = PhysicsScene.Sphere("Off", new Vector3(0, 0, 5), 0.5f, trigger: true);
        PhysicsScene.Box("Kept", new Vector3(0, 0, 7), Vector3.One, trigger: true);
        host.RunFrames(3);
        // Both changes come after the last frame, so the queries have to notice them without
        // another one.
        gone.Destroy();
        off.GetComponent<SphereCollider>()!.Enabled = false;
        // Gone at z = 3 and Off at z = 5 lie on the ray before Kept at z = 7, so either would be
        // the nearest hit if it were still found.
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("Kept", hit.Node.Name);
        var found = new List<Collider>();
        // The box spans z = 2 to 8 and would hold all three, so a count of 1 shows that both were
        // dropped from overlaps as well.
        Assert.Equal(1, physics.OverlapBox(new Vector3(0, 0, 5), new Vector3(1, 1, 3), Quaternion.Identity, found));
        Assert.Equal("Kept", found[0].Node.Name);
    }
}
