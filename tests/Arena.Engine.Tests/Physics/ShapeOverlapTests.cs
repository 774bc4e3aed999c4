/*
 * Checks ShapeOverlap.Overlap, the closed-form test for spheres, boxes and capsules, against
 * Jitter2's NarrowPhase.Overlap and against cases worked out by hand. The random tests draw shapes
 * with RandomPair, place them and pass each pose to a Tally, which uses grown and shrunk copies to
 * decide whether the answer is clear enough to be judged. The hand cases are factories looked up
 * by name and are tried in both argument orders. Further tests look at the form read from collider
 * shapes, the path for shapes without a closed form, a probe resized between calls and allocation.
 */
using System.Numerics;
using Arena.Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Xunit.Abstractions;

namespace Arena.Engine.Tests.Physics;

/// <summary>The closed-form overlap tests answer as the library's GJK does, on the shapes colliders and queries really make.</summary>
public sealed class ShapeOverlapTests(ITestOutputHelper output)
{
    /// <summary>
    /// The numeric value is added to the random seeds, so reordering the members changes which
    /// cases each pair is tested on.
    /// </summary>
    public enum PairKind { SphereSphere, SphereBox, BoxBox, CapsuleSphere, CapsuleBox, CapsuleCapsule }

    private enum Primitive { Sphere, Box, Capsule }

    /// <summary>
    /// The pass limits are fractions of this count: at 20000 the random test needs more than 4000
    /// cases on each side and allows 20 differences near contact.
    /// </summary>
    private const int RandomCases = 20000;

    [Theory]
    [InlineData(PairKind.SphereSphere)]
    [InlineData(PairKind.SphereBox)]
    [InlineData(PairKind.BoxBox)]
    [InlineData(PairKind.CapsuleSphere)]
    [InlineData(PairKind.CapsuleBox)]
    [InlineData(PairKind.CapsuleCapsule)]
    public void RandomPoses_AgreeWithGjk_WhereverTheShapesAreClearlyApartOrIn(PairKind pair)
    {
        // A fixed seed for each pair makes the case index in a failure message repeatable.
        var rng = new Random(20261225 + (int)pair);
        var tally = new Tally();
        for (var i = 0; i < RandomCases; i++)
        {
            var (a, b) = RandomPair(rng, pair);
            var qa = RandomTurn(rng);
            var qb = RandomTurn(rng);
            var pa = RandomVector(rng, 3f);
            // Each axis moves by at most 0.4 of the two reaches together, 0.69 of them along the
            // diagonal. That keeps the bodies near enough for a good share of both answers.
            var pb = pa + RandomVector(rng, 0.4f) * (Reach(a) + Reach(b));
            tally.Judge(a, b, qa, qb, pa, pb, i);
        }

        output.WriteLine($"{pair}: {tally}");
        tally.AssertNoneWrong();
        // Both answers must be common, or the sample says little about the boundary.
        Assert.True(tally.Apart > RandomCases / 5 && tally.Inside > RandomCases / 5, tally.ToString());
        Assert.True(tally.NearDiffering <= RandomCases / 1000, tally.ToString());
    }

    [Theory]
    [InlineData(PairKind.SphereSphere)]
    [InlineData(PairKind.SphereBox)]
    [InlineData(PairKind.BoxBox)]
    [InlineData(PairKind.CapsuleSphere)]
    [InlineData(PairKind.CapsuleBox)]
    [InlineData(PairKind.CapsuleCapsule)]
    public void PosesAFewToleranceWidthsFromContact_AgreeWithGjk(PairKind pair)
    {
        var rng = new Random(1225 + (int)pair);
        var tally = new Tally();
        // Offsets in tolerances from the boundary, negative ones further in. Growing or shrinking
        // both shapes shifts their gap by about two tolerances, so 1.5 tends to stay in the near
        // band while 3 and 8 can get past it.
        var steps = new[] { -8f, -3f, -1.5f, 1.5f, 3f, 8f };
        for (var i = 0; i < RandomCases / 10; i++)
        {
            var (a, b) = RandomPair(rng, pair);
            var qa = RandomTurn(rng);
            var qb = RandomTurn(rng);
            var pa = RandomVector(rng, 3f);
            var direction = RandomVector(rng, 1f);
            // A direction shorter than 0.01 is too small to normalise reliably, so the case is
            // dropped.
            if (direction.LengthSquared() < 1e-4f) continue;
            direction = JVector.Normalize(direction);
            // From coinciding bodies (overlapping, where the centres are near enough) out to
            // surely apart, the GJK's boundary is found by halving, then crossed in steps.
            var far = (Reach(a) + Reach(b)) * 1.01f;
            // Collider centres are offset from their bodies, so shapes can be apart even with the
            // bodies at one point. Then there is no overlapping end to start the halving from.
            if (!NarrowPhase.Overlap(a, b, qa, qb, pa, pa)) continue;
            float lo = 0f, hi = far;
            // lo is kept at a distance that overlaps and hi at one taken as apart. Convex shapes
            // moved along a line part only once, so there is one boundary to find, and 30 halvings
            // shrink the interval by about a billion, past float precision.
            for (var k = 0; k < 30; k++)
            {
                var mid = (lo + hi) * 0.5f;
                if (NarrowPhase.Overlap(a, b, qa, qb, pa, pa + direction * mid)) lo = mid;
                else hi = mid;
            }
            var tolerance = Tolerance(a, b);
            // All six steps share the index i, so a failure names the pair and not the step.
            foreach (var step in steps) tally.Judge(a, b, qa, qb, pa, pa + direction * (lo + step * tolerance), i);
        }

        output.WriteLine($"{pair}: {tally}");
        tally.AssertNoneWrong();
        // At most 2000 pairs with six steps each are judged, 12000 poses, and more than 2000 must
        // fall clearly on each side. Skipped pairs lower the total.
        Assert.True(tally.Apart > RandomCases / 10 && tally.Inside > RandomCases / 10, tally.ToString());
        Assert.True(tally.NearDiffering <= tally.Near / 100, tally.ToString());
    }

    /// <summary>
    /// Compares the closed form with the GJK case by case. What the GJK sees apart once both
    /// shapes grow by the tolerance is clearly apart, what it sees overlapping once both shrink by
    /// it is clearly in; there both must answer alike. The rest is near contact, where they may differ.
    /// </summary>
    private sealed class Tally
    {
        /// <summary>
        /// Failures are gathered instead of asserted at once, so one run shows how many cases
        /// disagree as well as the first five.
        /// </summary>
        private readonly List<string> _wrong = new();

        public int Apart { get; private set; }
        public int Inside { get; private set; }
        public int Near { get; private set; }
        public int NearDiffering { get; private set; }

        public void Judge(RigidBodyShape a, RigidBodyShape b, JQuaternion qa, JQuaternion qb, JVector pa, JVector pb, int index)
        {
            var closed = ShapeOverlap.Overlap(a, b, qa, qb, pa, pb);
            var gjk = NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
            var tolerance = Tolerance(a, b);
            // Growing can only add overlap and shrinking can only remove it, so an answer that
            // survives the change does not hang on rounding at the surface.
            var clearlyApart = !NarrowPhase.Overlap(Grown(a, tolerance), Grown(b, tolerance), qa, qb, pa, pb);
            var clearlyIn = NarrowPhase.Overlap(Grown(a, -tolerance), Grown(b, -tolerance), qa, qb, pa, pb);
            if (clearlyApart && !clearlyIn)
            {
                Apart++;
                // Both answers are held to the clear verdict, so a GJK result that contradicts its
                // own grown copy is reported too.
                if (closed || gjk) _wrong.Add($"case {index}: apart, closed form {closed}, GJK {gjk}");
            }
            else if (clearlyIn && !clearlyApart)
            {
                Inside++;
                if (!closed || !gjk) _wrong.Add($"case {index}: overlapping, closed form {closed}, GJK {gjk}");
            }
            else
            {
                // Also takes the contradictory case in which both flags are set, since neither
                // verdict could be relied on.
                Near++;
                if (closed != gjk) NearDiffering++;
            }
        }

        public void AssertNoneWrong() =>
            Assert.True(_wrong.Count == 0, $"{_wrong.Count} disagreements, first: {string.Join("; ", _wrong.Take(5))}");

        public override string ToString() => $"{Apart} apart, {Inside} overlapping, {Near} within the tolerance of which {NearDiffering} differ";
    }

    /// <summary>
    /// Scales with the larger shape, as float error does: half extents of 0.5 and 2 give 0.002.
    /// </summary>
    private static float Tolerance(RigidBodyShape a, RigidBodyShape b) => 1e-3f * MathF.Max(Size(a), Size(b));

    private static (RigidBodyShape, RigidBodyShape) RandomPair(Random rng, PairKind pair)
    {
        var (first, second) = Primitives(pair);
        // Swapping puts either primitive first, so both argument orders of a mixed pair are
        // covered. Only the first shape may be a bare probe, one time in four; the second is
        // always built from a collider.
        var swap = rng.Next(2) == 0;
        var a = RandomShape(rng, swap ? second : first, probe: rng.Next(4) == 0);
        var b = RandomShape(rng, swap ? first : second, probe: false);
        return (a, b);
    }

    /// <summary>
    /// Only the names go to the test runner. HandCase is private and cannot appear in a public
    /// test's signature, and a string gives each case a readable title.
    /// </summary>
    public static TheoryData<string> HandCaseNames() => new(HandCases.Keys);

    [Theory]
    [MemberData(nameof(HandCaseNames))]
    public void HandCases_AnswerAsExpected(string name)
    {
        // The factory runs here, so each test gets shapes of its own.
        var c = HandCases[name]();
        Assert.True(c.Expected == ShapeOverlap.Overlap(c.A, c.B, c.Qa, c.Qb, c.Pa, c.Pb), "closed form");
        // The case itself is right where the GJK is sure: it agrees on all but exact touching.
        if (!c.Touching) Assert.True(c.Expected == NarrowPhase.Overlap(c.A, c.B, c.Qa, c.Qb, c.Pa, c.Pb), "GJK");
        // Either order of the pair gives the same answer.
        Assert.True(c.Expected == ShapeOverlap.Overlap(c.B, c.A, c.Qb, c.Qa, c.Pb, c.Pa), "closed form, shapes swapped");
    }

    [Fact]
    public void ColliderShapes_AreDescribedWithTheirOffsetScaleAndTurn()
    {
        // Direction 2 is Z, so the height becomes 4 * 3 = 12 and the radius takes the larger of
        // the X and Y scales, 0.5 * 2 = 1. The half length leaves out the caps: 12 / 2 - 1 = 5.
        // The centre moves to 1 * 2 = 2.
        var capsule = Collider(new CapsuleCollider { Radius = 0.5f, Height = 4f, Direction = 2, Center = new Vector3(1, 0, 0) }, new Vector3(2, 1, 3));
        var form = capsule.Form;
        Assert.Equal(ShapeOverlap.Kind.Capsule, form.Kind);
        Assert.Equal(1f, form.Radius, 5);
        Assert.Equal(5f, form.HalfLength, 5);
        Assert.Equal(2f, form.Center.X, 5);
        // The segment runs along local Z.
        Assert.Equal(1f, MathF.Abs(form.Axes.M32), 5);

        // The zero depth must come out as a thin box with a half extent of 5e-5, because the
        // library takes no size of zero. In Y, size and centre are both doubled by the scale: half
        // extent 2 * 2 / 2 = 2, centre 1 * 2 = 2.
        var box = Collider(new BoxCollider { Size = new Vector3(1, 2, 0), Center = new Vector3(0, 1, 0) }, new Vector3(1, 2, 1));
        Assert.Equal(ShapeOverlap.Kind.Box, box.Form.Kind);
        Assert.Equal(new JVector(0.5f, 2f, 5e-5f), box.Form.HalfExtents);
        Assert.Equal(2f, box.Form.Center.Y, 5);

        // The matrix stretches Y by 2 and so is no pure rotation. Such a shape must be classed as
        // Other, not as a box with its unstretched half extents.
        var sheared = new ColliderShape(new BoxCollider(), new TransformedShape(new BoxShape(1f), JVector.Zero, JMatrix.CreateScale(1f, 2f, 1f)), JVector.Zero);
        Assert.Equal(ShapeOverlap.Kind.Other, sheared.Form.Kind);
    }

    [Fact]
    public void UncoveredShapes_GoToTheGjk()
    {
        // A convex hull (here a tetrahedron) has no closed form; the answer must still be right.
        var hull = new PointCloudShape([new JVector(0, 0, 0), new JVector(1, 0, 0), new JVector(0, 1, 0), new JVector(0, 0, 1)]);
        var sphere = new SphereShape(0.5f);
        var q = JQuaternion.Identity;
        // This centre lies inside the tetrahedron, as its coordinates add up to 0.6, below 1. The
        // next one is 2.6 / 1.732 = 1.5 from the slanted face, well beyond the radius of 0.5.
        Assert.True(ShapeOverlap.Overlap(hull, sphere, q, q, JVector.Zero, new JVector(0.2f, 0.2f, 0.2f)));
        Assert.False(ShapeOverlap.Overlap(hull, sphere, q, q, JVector.Zero, new JVector(1.2f, 1.2f, 1.2f)));
    }

    [Fact]
    public void QueryProbe_ResizedInPlace_IsMeasuredAtItsNewSize()
    {
        // The world's sphere probe is one shape whose radius each query sets.
        var probe = new SphereShape(0.5f);
        var box = Collider(new BoxCollider { Size = Vector3.One }, Vector3.One);
        var q = JQuaternion.Identity;
        // The box face is at 0.5, so the gap to the sphere's centre is 0.55: more than the first
        // radius, less than the second.
        var at = new JVector(1.05f, 0f, 0f);
        Assert.False(ShapeOverlap.Overlap(probe, box, q, q, at, JVector.Zero));
        // The same instance is used again, so a radius remembered from the first call would give
        // the wrong answer here.
        probe.Radius = 0.6f;
        Assert.True(ShapeOverlap.Overlap(probe, box, q, q, at, JVector.Zero));
    }

    [Fact]
    public void Overlap_AllocatesNothing()
    {
        var rng = new Random(5);
        var shapes = new List<RigidBodyShape>();
        foreach (var kind in new[] { Primitive.Sphere, Primitive.Box, Primitive.Capsule })
        {
            shapes.Add(RandomShape(rng, kind, probe: false));
            shapes.Add(RandomShape(rng, kind, probe: true));
        }
        var q = RandomTurn(rng);
        var p = new JVector(0.3f, 0.2f, 0.1f);
        var hits = 0;
        // The loops use the list's struct enumerator and this local function never becomes a
        // delegate, so the test's own code adds nothing to the count. Six shapes give 36 ordered
        // pairs.
        void All()
        {
            foreach (var a in shapes)
                foreach (var b in shapes)
                    if (ShapeOverlap.Overlap(a, b, q, JQuaternion.Identity, p, JVector.Zero)) hits++;
        }
        // A first pass takes any one-time allocation, such as lazily filled state, out of the
        // measured one.
        All();
        // The counter is per thread, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        All();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a run in which no pair overlapped and only the early exits were measured.
        Assert.True(hits > 0);
    }

    // Exact touching is apart. The GJK has no steady answer there: it says "apart" when the
    // centres line up with the contact normal (its first support point lies on the touching
    // plane) and "overlapping" otherwise, so such cases are not checked against it.
    private sealed record HandCase(RigidBodyShape A, RigidBodyShape B, JQuaternion Qa, JQuaternion Qb, JVector Pa, JVector Pb, bool Expected, bool Touching = false);

    // The library takes no size of zero: the degenerate cases are as thin as it allows.
    private const float Tiny = 1e-6f;

    private static readonly JQuaternion Still = JQuaternion.Identity;
    /// <summary>
    /// A unit box turned by 45 degrees has its edge 0.707 from its centre, so two such edges meet
    /// at a distance of 1.414. It also splits a length along a diagonal into two equal parts.
    /// </summary>
    private static readonly float Root2 = MathF.Sqrt(2f);

    /// <summary>
    /// The faces meet at x = 0.5 + 0.5 = 1. The shifts in Y and Z are well below 1, so X alone
    /// decides, and they keep the centres off the contact normal.
    /// </summary>
    private static HandCase Boxes(float x, bool expected, bool touching = false) =>
        new(new BoxShape(1f), new BoxShape(1f), Still, Still, JVector.Zero, new JVector(x, 0.3f, -0.2f), expected, touching);

    // a turned a quarter about Z, b about Y: a's edge along Z and b's along Y cross at the given
    // gap, across X, which is neither box's face normal.
    private static HandCase CrossedEdges(float gap, bool expected) =>
        new(new BoxShape(1f), new BoxShape(1f), JQuaternion.CreateRotationZ(MathF.PI / 4f), JQuaternion.CreateRotationY(MathF.PI / 4f),
            JVector.Zero, new JVector(Root2 + gap, 0f, 0f), expected);

    private static HandCase SphereAtCorner(float gap, bool expected)
    {
        // Unit vector out of the corner, so the sphere's centre is exactly radius plus gap from
        // it. At a gap of 0.005 it lies only 0.29 beyond each face, less than the radius, so
        // testing face by face would wrongly report an overlap.
        var along = new JVector(1f, 1f, 1f) * (1f / MathF.Sqrt(3f));
        return new(new BoxShape(1f), new SphereShape(0.5f), Still, Still, JVector.Zero, new JVector(0.5f, 0.5f, 0.5f) + along * (0.5f + gap), expected);
    }

    // A capsule lying along X (turned as a collider turns it) over the box's top face.
    private static HandCase CapsuleOverFace(float gap, bool expected) =>
        new(new BoxShape(1f), Collider(new CapsuleCollider { Radius = 0.25f, Height = 3f, Direction = 0 }, Vector3.One),
            Still, Still, JVector.Zero, new JVector(0.3f, 0.75f + gap, 0.1f), expected);

    // A capsule along Z beside the box's edge along Z, on the diagonal out of the edge.
    private static HandCase CapsuleBesideEdge(float gap, bool expected)
    {
        // Equal shares in X and Y put the axis at 0.25 + gap from the edge: for 0.005, 0.255 /
        // 1.414 = 0.180 on each. The turn about X lays the capsule's own Y axis along Z.
        var d = (0.25f + gap) / Root2;
        return new(new BoxShape(1f), new CapsuleShape(0.25f, 3f), Still, JQuaternion.CreateRotationX(MathF.PI / 2f),
            JVector.Zero, new JVector(0.5f + d, 0.5f + d, 0f), expected);
    }

    /// <summary>
    /// One capsule lies along X, the other along Z, so only the height separates them and the radii
    /// add up to 0.5. The shifts of 0.2 and -0.3 stay within the half length of 1, which puts the
    /// closest points inside both segments and not on the caps.
    /// </summary>
    private static HandCase CrossedCapsules(float gap, bool expected) =>
        new(new CapsuleShape(0.25f, 2f), new CapsuleShape(0.25f, 2f), JQuaternion.CreateRotationZ(MathF.PI / 2f), JQuaternion.CreateRotationX(MathF.PI / 2f),
            JVector.Zero, new JVector(0.2f, 0.5f + gap, -0.3f), expected);

    /// <summary>
    /// Keys serve as test names, values build the case on demand. CapsuleShape's length excludes
    /// the caps, so two of length 2 and radius 0.25 placed end to end meet at 1 + 0.25 + 0.25 + 1 =
    /// 2.5. The cap case measures from the segment end at y = 1: sqrt(0.1² + 0.45²) = 0.46, under
    /// the radii's 0.5. For the zero-length capsule off the corner, 0.3 * 1.732 = 0.52 exceeds 0.5.
    /// </summary>
    private static readonly Dictionary<string, Func<HandCase>> HandCases = new()
    {
        ["box faces touching"] = () => Boxes(1f, false, touching: true),
        ["box faces a hair apart"] = () => Boxes(1.002f, false),
        ["box faces a hair into each other"] = () => Boxes(0.998f, true),
        ["box edges crossing apart"] = () => CrossedEdges(0.005f, false),
        ["box edges crossing into each other"] = () => CrossedEdges(-0.005f, true),
        ["box edges parallel, touching"] = () => new(new BoxShape(1f), new BoxShape(1f), Still, Still, JVector.Zero, new JVector(1f, 1f, 0f), false, Touching: true),
        ["boxes turned alike, apart along the common edge direction"] = () =>
            new(new BoxShape(1f, 1f, 4f), new BoxShape(1f, 1f, 4f), JQuaternion.CreateRotationZ(0.3f), JQuaternion.CreateRotationZ(0.3f),
                JVector.Zero, new JVector(0f, 0f, 4.01f), false),
        ["sphere off a box corner"] = () => SphereAtCorner(0.005f, false),
        ["sphere into a box corner"] = () => SphereAtCorner(-0.005f, true),
        ["sphere touching a box face"] = () => new(new BoxShape(1f), new SphereShape(0.5f), Still, Still, JVector.Zero, new JVector(1f, 0f, 0f), false, Touching: true),
        ["spheres touching"] = () => new(new SphereShape(0.5f), new SphereShape(0.5f), Still, Still, JVector.Zero, new JVector(0f, 1f, 0f), false, Touching: true),
        ["spheres a hair apart"] = () => new(new SphereShape(0.5f), new SphereShape(0.5f), Still, Still, JVector.Zero, new JVector(0f, 1.002f, 0f), false),
        ["capsule parallel above a face"] = () => CapsuleOverFace(0.003f, false),
        ["capsule parallel into a face"] = () => CapsuleOverFace(-0.003f, true),
        ["capsule beside a box edge"] = () => CapsuleBesideEdge(0.005f, false),
        ["capsule into a box edge"] = () => CapsuleBesideEdge(-0.005f, true),
        ["capsule through a box, ends outside"] = () =>
            new(new BoxShape(0.5f), new CapsuleShape(0.1f, 6f), Still, Still, JVector.Zero, JVector.Zero, true),
        ["capsules crossing apart"] = () => CrossedCapsules(0.005f, false),
        ["capsules crossing into each other"] = () => CrossedCapsules(-0.005f, true),
        ["capsules parallel side by side, apart"] = () =>
            new(new CapsuleShape(0.25f, 2f), new CapsuleShape(0.25f, 2f), Still, Still, JVector.Zero, new JVector(0.502f, 0.5f, 0f), false),
        ["capsules end to end, apart"] = () =>
            new(new CapsuleShape(0.25f, 2f), new CapsuleShape(0.25f, 2f), Still, Still, JVector.Zero, new JVector(0f, 2.502f, 0f), false),
        ["capsule cap on a sphere"] = () =>
            new(new CapsuleShape(0.25f, 2f), new SphereShape(0.25f), Still, Still, JVector.Zero, new JVector(0.1f, 1.45f, 0f), true),
        ["near-zero-radius sphere inside a box"] = () => new(new SphereShape(Tiny), new BoxShape(1f), Still, Still, new JVector(0.4f, -0.4f, 0.4f), JVector.Zero, true),
        ["near-zero-radius sphere outside a box"] = () => new(new SphereShape(Tiny), new BoxShape(1f), Still, Still, new JVector(0.51f, 0f, 0f), JVector.Zero, false),
        ["near-zero-radius spheres at one point"] = () => new(new SphereShape(Tiny), new SphereShape(Tiny), Still, Still, JVector.Zero, JVector.Zero, true, Touching: true),
        ["flat (near-zero) box through a box"] = () => new(new BoxShape(2f, Tiny, 2f), new BoxShape(1f), JQuaternion.CreateRotationX(0.4f), Still, JVector.Zero, new JVector(0.3f, 0.2f, 0f), true),
        ["flat (near-zero) box above a box"] = () => new(new BoxShape(2f, Tiny, 2f), new BoxShape(1f), Still, Still, new JVector(0f, 0.51f, 0f), JVector.Zero, false),
        ["flat (near-zero) boxes crossed like a plus"] = () => new(new BoxShape(2f, Tiny, 0.2f), new BoxShape(0.2f, Tiny, 2f), Still, JQuaternion.CreateRotationZ(0.2f), JVector.Zero, JVector.Zero, true),
        ["zero-length capsule is a sphere"] = () => new(new CapsuleShape(0.5f, 0f), new SphereShape(0.5f), Still, Still, JVector.Zero, new JVector(0.55f, 0.55f, 0.55f), true),
        ["zero-length capsule off a box corner"] = () => new(new CapsuleShape(0.5f, 0f), new BoxShape(1f), Still, Still, new JVector(0.8f, 0.8f, 0.8f), JVector.Zero, false),
    };

    /// <summary>
    /// The last arm stands for CapsuleCapsule, but a kind added to the enum without an arm here
    /// would silently be tested as two capsules.
    /// </summary>
    private static (Primitive, Primitive) Primitives(PairKind pair) => pair switch
    {
        PairKind.SphereSphere => (Primitive.Sphere, Primitive.Sphere),
        PairKind.SphereBox => (Primitive.Sphere, Primitive.Box),
        PairKind.BoxBox => (Primitive.Box, Primitive.Box),
        PairKind.CapsuleSphere => (Primitive.Capsule, Primitive.Sphere),
        PairKind.CapsuleBox => (Primitive.Capsule, Primitive.Box),
        _ => (Primitive.Capsule, Primitive.Capsule),
    };

    /// <summary>
    /// CreateShape gets only the scale, so the centre is scaled here axis by axis and handed over
    /// separately.
    /// </summary>
    private static ColliderShape Collider(Collider c, Vector3 scale) =>
        new(c, c.CreateShape(scale), new JVector(c.Center.X * scale.X, c.Center.Y * scale.Y, c.Center.Z * scale.Z));

    /// <summary>A collider's shape as the world builds it (offset centre, non-uniform scale), or a bare query probe.</summary>
    private static RigidBodyShape RandomShape(Random rng, Primitive kind, bool probe)
    {
        float Between(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        if (probe)
        {
            // Probes are centred on their body and have no transform around them. The capsule's
            // length may come near 0, where it is almost a sphere.
            return kind switch
            {
                Primitive.Sphere => new SphereShape(Between(0.05f, 1.5f)),
                Primitive.Box => new BoxShape(Between(0.05f, 2f), Between(0.05f, 2f), Between(0.05f, 2f)),
                _ => new CapsuleShape(Between(0.05f, 0.8f), Between(0f, 2.5f)),
            };
        }
        // Height includes the caps and may be drawn below twice the radius, 0.1 against 1.2 at the
        // extreme, so capsules too short for a straight part are tried as well.
        Collider c = kind switch
        {
            Primitive.Sphere => new SphereCollider { Radius = Between(0.05f, 1f) },
            Primitive.Box => new BoxCollider { Size = new Vector3(Between(0.05f, 2f), Between(0.05f, 2f), Between(0.05f, 2f)) },
            _ => new CapsuleCollider { Radius = Between(0.05f, 0.6f), Height = Between(0.1f, 3f), Direction = rng.Next(3) },
        };
        c.Center = new Vector3(Between(-0.5f, 0.5f), Between(-0.5f, 0.5f), Between(-0.5f, 0.5f));
        // Each axis gets its own scale, so round shapes have to settle on one radius from unequal
        // factors.
        return Collider(c, new Vector3(Between(0.5f, 2f), Between(0.5f, 2f), Between(0.5f, 2f)));
    }

    /// <summary>The same library shape with every surface moved out by <paramref name="by"/> (in, when negative).</summary>
    private static RigidBodyShape Grown(RigidBodyShape shape, float by) => shape switch
    {
        ColliderShape c => new TransformedShape(Grown(c.OriginalShape, by), c.Translation, c.Transformation),
        TransformedShape t => new TransformedShape(Grown(t.OriginalShape, by), t.Translation, t.Transformation),
        SphereShape s => new SphereShape(MathF.Max(Tiny, s.Radius + by)),
        BoxShape b => new BoxShape(MathF.Max(Tiny, b.Size.X + 2f * by), MathF.Max(Tiny, b.Size.Y + 2f * by), MathF.Max(Tiny, b.Size.Z + 2f * by)),
        CapsuleShape k => new CapsuleShape(MathF.Max(Tiny, k.Radius + by), k.Length),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    /// <summary>How far the shape reaches from its body's origin at most.</summary>
    private static float Reach(RigidBodyShape shape)
    {
        // The box is taken in the body's own frame and includes the shape's offset. A unit box
        // centred at x = 1 has corners at (1.5, 0.5, 0.5) and (0.5, -0.5, -0.5), so the result is
        // 1.66.
        shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
        return MathF.Max(box.Max.Length(), box.Min.Length());
    }

    /// <summary>The shape's largest half extent.</summary>
    private static float Size(RigidBodyShape shape)
    {
        shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
        // Taking the difference of the corners cancels the offset, so unlike Reach this depends on
        // the shape's extent alone.
        var d = (box.Max - box.Min) * 0.5f;
        return MathF.Max(d.X, MathF.Max(d.Y, d.Z));
    }

    /// <summary>
    /// Each component is drawn on its own from -half up to half, so the points fill a cube and the
    /// length can come close to 1.73 * half.
    /// </summary>
    private static JVector RandomVector(Random rng, float half) =>
        new((float)(rng.NextDouble() * 2 - 1) * half, (float)(rng.NextDouble() * 2 - 1) * half, (float)(rng.NextDouble() * 2 - 1) * half);

    private static JQuaternion RandomTurn(Random rng)
    {
        // Uniform over turns; now and then an axis-aligned one, where faces and edges line up.
        if (rng.Next(8) == 0) return JQuaternion.CreateRotationY(MathF.PI / 2f * rng.Next(4));
        // u1 divides the unit length between two pairs of components and u2 and u3 are angles
        // within them. The squares of s1 and s2 add up to 1, so the quaternion needs no
        // normalising: u1 = 0.25 gives 0.866 and 0.5.
        var u1 = rng.NextDouble();
        var u2 = rng.NextDouble() * 2 * Math.PI;
        var u3 = rng.NextDouble() * 2 * Math.PI;
        var s1 = Math.Sqrt(1 - u1);
        var s2 = Math.Sqrt(u1);
        return new JQuaternion((float)(s1 * Math.Sin(u2)), (float)(s1 * Math.Cos(u2)), (float)(s2 * Math.Sin(u3)), (float)(s2 * Math.Cos(u3)));
    }
}
