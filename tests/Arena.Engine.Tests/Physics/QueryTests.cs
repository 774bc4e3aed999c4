/*
 * Exercises the physics world's raycasts, sphere cast and overlap queries, then node scaling and
 * rigid body motion, each against a small scene in a fresh headless host. Scenes are built with
 * PhysicsScene and queried through the Physics helper, which fetches the world from the host. Most
 * queries run without stepping first, so colliders must be visible to queries as soon as they are
 * added. Tests that change a node afterwards run frames before they query again.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Physics;

namespace Arena.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// The first call may come after the scene is built, so the system has to know colliders that
    /// were added before it was asked for.
    /// </summary>
    private static PhysicsWorld Physics(GameHost host) => host.World.GetOrAddSystem<PhysicsWorld>();

    [Fact]
    public void Raycast_HitsNearestCollider_WithPointNormalAndDistance()
    {
        using var host = GameHost.CreateHeadless();
        PhysicsScene.Box("Near", new Vector3(0, 0, 5), Vector3.One);
        PhysicsScene.Box("Far", new Vector3(0, 0, 9), Vector3.One);
        Assert.True(Physics(host).Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("Near", hit.Node.Name);
        // A unit box centred at z = 5 has its near face at 5 - 0.5 = 4.5.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(4.5f, hit.Point.Z, 3);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f, hit.Normal.ToString());
    }

    [Theory]
    [InlineData(4f, false)]
    [InlineData(5f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void Raycast_RespectsMaxDistance(float maxDistance, bool expected)
    {
        // The limits 4 and 5 lie on either side of the near face at 4.5, and infinity must work as
        // "no limit".
        using var host = GameHost.CreateHeadless();
        PhysicsScene.Box("Wall", new Vector3(0, 0, 5), Vector3.One);
        Assert.Equal(expected, Physics(host).Raycast(Vector3.Zero, Vector3.UnitZ, maxDistance));
    }

    [Fact]
    public void Raycast_SkipsLayersOutsideTheMask()
    {
        using var host = GameHost.CreateHeadless();
        PhysicsScene.Box("Near", new Vector3(0, 0, 5), Vector3.One, layer: 8);
        PhysicsScene.Box("Far", new Vector3(0, 0, 9), Vector3.One, layer: 9);
        // The mask has one bit per layer: 1 << 9 admits only layer 9, so the nearer box on layer 8
        // is passed over. The later 1 << 10 matches neither box.
        Assert.True(Physics(host).Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, 1 << 9));
        Assert.Equal("Far", hit.Node.Name);
        Assert.False(Physics(host).Raycast(Vector3.Zero, Vector3.UnitZ, 100f, 1 << 10));
    }

    [Fact]
    public void Raycast_StartingInsideABox_DoesNotHitThatBox()
    {
        using var host = GameHost.CreateHeadless();
        // The box spans -1 to 1 on each axis, so the ray starts at its centre and leaves through
        // its far face, which must not count as a hit.
        PhysicsScene.Box("Around", Vector3.Zero, new Vector3(2, 2, 2));
        PhysicsScene.Box("Ahead", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(Physics(host).Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("Ahead", hit.Node.Name);
    }

    [Theory]
    [InlineData(QueryTriggerInteraction.UseGlobal, "Trigger")]
    [InlineData(QueryTriggerInteraction.Collide, "Trigger")]
    [InlineData(QueryTriggerInteraction.Ignore, "Solid")]
    public void Raycast_TriggerPolicy_FollowsTheQuerySwitch(QueryTriggerInteraction mode, string expected)
    {
        using var host = GameHost.CreateHeadless();
        // The trigger stands in front of the solid box, so the name of the first hit tells whether
        // triggers were considered.
        PhysicsScene.Box("Trigger", new Vector3(0, 0, 3), Vector3.One, trigger: true);
        PhysicsScene.Box("Solid", new Vector3(0, 0, 6), Vector3.One);
        Assert.True(Physics(host).Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, Layers.AllMask, mode));
        Assert.Equal(expected, hit.Node.Name);
    }

    [Fact]
    public void Raycast_GlobalTriggerSwitchOff_SkipsTriggersForUseGlobal()
    {
        using var host = GameHost.CreateHeadless();
        // The world switch decides only for UseGlobal, the mode used when none is passed. An
        // explicit Collide overrides it, as the last assertion checks.
        Physics(host).QueriesHitTriggers = false;
        PhysicsScene.Box("Trigger", new Vector3(0, 0, 3), Vector3.One, trigger: true);
        Assert.False(Physics(host).Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        Assert.True(Physics(host).Raycast(Vector3.Zero, Vector3.UnitZ, 100f, Layers.AllMask, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void Raycast_SeesAStaticColliderMovedByItsNode_AfterAStep()
    {
        using var host = GameHost.CreateHeadless();
        var wall = PhysicsScene.Box("Wall", new Vector3(0, 0, 5), Vector3.One);
        // Frames before the move let the wall settle at its first place, so the later queries show
        // that a collider already registered is moved, not merely added late.
        host.RunFrames(2);
        wall.Position = new Vector3(20, 0, 5);
        host.RunFrames(2);
        Assert.False(Physics(host).Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        Assert.True(Physics(host).Raycast(new Vector3(20, 0, 0), Vector3.UnitZ, 100f));
    }

    [Fact]
    public void RaycastAll_ListsEveryHit_NearestFirst()
    {
        using var host = GameHost.CreateHeadless();
        // Created out of distance order, so the result cannot be sorted by creation alone. "Aside"
        // spans x from 4.5 to 5.5 and is never on the ray.
        PhysicsScene.Box("C", new Vector3(0, 0, 9), Vector3.One);
        PhysicsScene.Box("A", new Vector3(0, 0, 3), Vector3.One);
        PhysicsScene.Box("B", new Vector3(0, 0, 6), Vector3.One, trigger: true);
        PhysicsScene.Box("Aside", new Vector3(5, 0, 6), Vector3.One);
        var hits = new List<RaycastHit>();
        Assert.Equal(3, Physics(host).RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 100f));
        Assert.Equal(new[] { "A", "B", "C" }, hits.Select(h => h.Node.Name));
        Assert.Equal(2, Physics(host).RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, 100f, Layers.AllMask, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void SphereCast_HitsWhatARayWouldMiss()
    {
        using var host = GameHost.CreateHeadless();
        // The post spans x from 0.55 to 1.05: a ray at x = 0 misses it, a sphere of radius 0.6
        // catches its edge. The near face is at z = 4.75 and contact comes when the centre is
        // about 0.24 before it, near 4.51.
        PhysicsScene.Box("Post", new Vector3(0.8f, 0, 5), new Vector3(0.5f, 1, 0.5f));
        Assert.False(Physics(host).Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
        Assert.True(Physics(host).SphereCast(Vector3.Zero, 0.6f, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("Post", hit.Node.Name);
        Assert.InRange(hit.Distance, 4f, 5f);
    }

    [Fact]
    public void OverlapSphere_ListsCollidersInCreationOrder()
    {
        using var host = GameHost.CreateHeadless();
        PhysicsScene.Box("First", new Vector3(1, 0, 0), Vector3.One);
        PhysicsScene.Box("Outside", new Vector3(10, 0, 0), Vector3.One);
        PhysicsScene.Sphere("Second", new Vector3(-1, 0, 0), 0.5f, trigger: true);
        PhysicsScene.Box("Third", new Vector3(0, 1, 0), Vector3.One);
        var results = new List<Collider>();
        Physics(host).OverlapSphere(Vector3.Zero, 1f, results);
        Assert.Equal(new[] { "First", "Second", "Third" }, results.Select(c => c.Node.Name));
        // The same list is passed again, and the exact comparison below fails if the names of the
        // first query are still in it.
        Physics(host).OverlapSphere(Vector3.Zero, 1f, results, Layers.AllMask, QueryTriggerInteraction.Ignore);
        Assert.Equal(new[] { "First", "Third" }, results.Select(c => c.Node.Name));
    }

    [Fact]
    public void OverlapBox_UsesTheExactShape_NotJustBounds()
    {
        using var host = GameHost.CreateHeadless();
        // The sphere's bounding box reaches the corner region, the sphere itself does not.
        PhysicsScene.Sphere("Ball", Vector3.Zero, 1f);
        var results = new List<Collider>();
        // Even if 0.1 is taken as a half extent, the nearest corner is at 0.85 on each axis, 0.85
        // * 1.732 = 1.47 from the centre and so outside the radius of 1. The second box reaches in
        // to x = 0.7 at most.
        Assert.Equal(0, Physics(host).OverlapBox(new Vector3(0.95f, 0.95f, 0.95f), new Vector3(0.1f), Quaternion.Identity, results));
        Assert.Equal(1, Physics(host).OverlapBox(new Vector3(0.9f, 0, 0), new Vector3(0.2f), Quaternion.Identity, results));
    }

    [Fact]
    public void Collider_ScalesWithItsNode()
    {
        using var host = GameHost.CreateHeadless();
        var parent = new Node("Parent") { LocalScale = new Vector3(4, 1, 1) };
        var child = new Node(parent, "Child");
        child.AddComponent<BoxCollider>();
        // Under the parent's scale of 4 the default box spans x from -2 to 2, so 1.9 hits. At
        // scale 1 it ends at 0.5 and the same ray must miss.
        Assert.True(Physics(host).Raycast(new Vector3(1.9f, 0, -5), Vector3.UnitZ, 100f));
        Assert.Equal(4f, child.GetComponent<BoxCollider>()!.Bounds.Size.X, 3);
        parent.LocalScale = Vector3.One;
        host.RunFrames(2);
        Assert.False(Physics(host).Raycast(new Vector3(1.9f, 0, -5), Vector3.UnitZ, 100f));
    }

    [Fact]
    public void DynamicRigidbody_FallsOntoTheGround_AndWritesItsPoseBack()
    {
        using var host = GameHost.CreateHeadless();
        PhysicsScene.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = PhysicsScene.Box("Crate", new Vector3(0, 3, 0), Vector3.One);
        crate.AddComponent<Rigidbody>();
        // Enough frames for the fall to end. The ground's top is at y = 0, so a unit crate rests
        // with its centre near 0.5.
        host.RunFrames(180);
        Assert.InRange(crate.Position.Y, 0.4f, 0.6f);

        var floating = PhysicsScene.Box("Floating", new Vector3(5, 3, 0), Vector3.One);
        // Gravity is switched off before any frame runs, so the body has no chance to start
        // falling.
        floating.AddComponent<Rigidbody>().UseGravity = false;
        host.RunFrames(30);
        Assert.Equal(3f, floating.Position.Y, 3);
    }
}
