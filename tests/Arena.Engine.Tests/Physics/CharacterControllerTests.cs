/*
 * Checks how a capsule controller moves against boxes: stopping, stepping, sliding, being pushed
 * out, filtering and reporting hits. Each test builds its boxes in a headless host, gets a capsule
 * from Controller and calls Move directly, so the result can be read from the node's position
 * straight away. Tests that depend on Update or on trigger events also run host frames. Walker and
 * HitRecorder are small components that drive SimpleMove and record hit callbacks.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Physics;

namespace Arena.Engine.Tests.Physics;

public class CharacterControllerTests
{
    private static CharacterController Controller(Vector3 position, int layer = 0)
    {
        var node = new Node("Hero") { Layer = layer };
        node.Position = position;
        var cc = node.AddComponent<CharacterController>();
        cc.Radius = 0.5f;
        cc.Height = 2f;
        // A centre at half the height puts the capsule's feet at the node's origin, so Position.Y
        // in these tests reads as the height of the feet.
        cc.Center = new Vector3(0, 1, 0);
        return cc;
    }

    [Fact]
    public void Move_StopsAtAWall_KeepingTheSkinGap()
    {
        using var host = GameHost.CreateHeadless();
        PhysicsScene.Box("Wall", new Vector3(0, 1, 3), new Vector3(10, 4, 1));
        var cc = Controller(Vector3.Zero);
        var flags = cc.Move(new Vector3(0, 0, 5));
        // The flags are a bit set, so the side bit is tested alone and other bits may be set too.
        Assert.True((flags & CollisionFlags.Sides) != 0);
        // Wall face at z = 2.5, capsule radius 0.5.
        Assert.InRange(cc.Node.Position.Z, 1.9f, 2.0f);
    }

    /// <summary>
    /// The step offset of 0.3 lies between the two ledge heights: 0.2 can be climbed and 0.6 acts
    /// as a wall.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.6f, false)]
    public void Move_StepsOntoLowLedges_ButNotHighOnes(float ledgeHeight, bool climbs)
    {
        using var host = GameHost.CreateHeadless();
        PhysicsScene.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // Centring the ledge at half its height rests it on the ground, whose top is y = 0. Its
        // front face is at z = 2.
        PhysicsScene.Box("Ledge", new Vector3(0, ledgeHeight / 2, 4), new Vector3(10, ledgeHeight, 4));
        var cc = Controller(new Vector3(0, 0.05f, 0));
        cc.StepOffset = 0.3f;
        // Each move also presses down by 0.05, standing in for gravity so the capsule follows the
        // surface. Unhindered, 40 moves cover 6 units, enough to get onto the ledge.
        for (var i = 0; i < 40; i++) cc.Move(new Vector3(0, -0.05f, 0.15f));
        if (climbs)
        {
            Assert.True(cc.Node.Position.Z > 3f, cc.Node.Position.ToString());
            Assert.InRange(cc.Node.Position.Y, ledgeHeight - 0.01f, ledgeHeight + 0.05f);
        }
        else
        {
            // Ledge face at z = 2 less the radius of 0.5 gives 1.5, and the skin gap takes off a
            // little more.
            Assert.InRange(cc.Node.Position.Z, 1.4f, 1.5f);
            Assert.InRange(cc.Node.Position.Y, 0f, 0.05f);
        }
    }

    [Fact]
    public void Move_StartingInsideAWall_IsPushedOut_AndCannotWalkThrough()
    {
        using var host = GameHost.CreateHeadless();
        PhysicsScene.Box("Wall", new Vector3(0, 1, 3), new Vector3(10, 4, 1));
        // The capsule's front starts at z = 2.7, which is 0.2 inside the wall. Ten moves of 0.2
        // would carry it to z = 4.2, beyond the wall, if the overlap made the sweep ignore it.
        var cc = Controller(new Vector3(0, 0, 2.2f));
        for (var i = 0; i < 10; i++) cc.Move(new Vector3(0, 0, 0.2f));
        Assert.InRange(cc.Node.Position.Z, 1.9f, 2.0f);
    }

    [Fact]
    public void Move_SlidesAlongAWall_WhenMovingDiagonally()
    {
        using var host = GameHost.CreateHeadless();
        PhysicsScene.Box("Wall", new Vector3(0, 1, 3), new Vector3(20, 4, 1));
        var cc = Controller(Vector3.Zero);
        cc.Move(new Vector3(3, 0, 3));
        Assert.InRange(cc.Node.Position.Z, 1.9f, 2.0f);
        // The wall may cancel only the z part of the move, so nearly all of the 3 units along x
        // must remain.
        Assert.True(cc.Node.Position.X > 2.5f, cc.Node.Position.ToString());
    }

    [Fact]
    public void Move_PassesThroughTriggers_AndIgnoredLayers()
    {
        using var host = GameHost.CreateHeadless();
        PhysicsScene.Box("Zone", new Vector3(0, 1, 3), new Vector3(10, 4, 1), trigger: true);
        PhysicsScene.Box("Glass", new Vector3(0, 1, 6), new Vector3(10, 4, 1), layer: 9);
        // The pair must be ignored before the move. Controller layer 8 then passes the layer 9
        // box, while the box before it is passed because it is a trigger.
        host.World.GetOrAddSystem<PhysicsWorld>().IgnoreLayerCollision(8, 9);
        var cc = Controller(Vector3.Zero, layer: 8);
        cc.Move(new Vector3(0, 0, 8));
        Assert.Equal(8f, cc.Node.Position.Z, 3);
    }

    [Fact]
    public void SimpleMove_FallsToTheGround_AndReportsGrounded()
    {
        using var host = GameHost.CreateHeadless();
        PhysicsScene.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var cc = Controller(new Vector3(0, 2, 0));
        cc.Node.AddComponent<Walker>();
        host.RunFrames(120);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.Node.Position.Y, 0f, 0.05f);
        // Forward progress shows that the walking part works together with the fall. The vector
        // given to SimpleMove has no y, so the drop from height 2 comes from SimpleMove itself.
        Assert.True(cc.Node.Position.Z > 1f);
    }

    [Fact]
    public void Move_NotifiesHitListeners_WithTheOtherCollider()
    {
        using var host = GameHost.CreateHeadless();
        PhysicsScene.Box("Wall", new Vector3(0, 1, 3), new Vector3(10, 4, 1));
        var cc = Controller(Vector3.Zero);
        var listener = cc.Node.AddComponent<HitRecorder>();
        cc.Move(new Vector3(0, 0, 5));
        // One blocked move must report the wall exactly once, with a normal that points back at
        // the controller.
        Assert.Equal(new[] { "Wall" }, listener.Hits);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, listener.LastNormal) < 1e-2f, listener.LastNormal.ToString());
    }

    [Fact]
    public void Controller_IsSeenByTriggers()
    {
        using var host = GameHost.CreateHeadless();
        var zone = PhysicsScene.Box("Zone", new Vector3(0, 1, 3), new Vector3(4, 4, 1), trigger: true);
        var log = zone.AddComponent<TriggerRecorder>();
        var cc = Controller(Vector3.Zero);
        // Frames before the move let the zone run without contact, and frames after it let physics
        // notice the overlap. The move ends with the capsule at the zone's centre, z = 3.
        host.RunFrames(3);
        cc.Move(new Vector3(0, 0, 3));
        host.RunFrames(3);
        Assert.Contains("enter:Hero", log.Events);
    }

    private sealed class Walker : Component
    {
        protected internal override void Update() => GetComponent<CharacterController>()!.SimpleMove(new Vector3(0, 0, 1));
    }

    private sealed class HitRecorder : Component, IControllerHitListener
    {
        public List<string> Hits { get; } = new();
        public Vector3 LastNormal;

        public void OnControllerColliderHit(ControllerColliderHit hit)
        {
            Hits.Add(hit.Node.Name);
            LastNormal = hit.Normal;
        }
    }
}
