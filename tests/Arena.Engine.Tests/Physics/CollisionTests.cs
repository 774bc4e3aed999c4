/*
 * Checks which solid contacts reach collision listeners and how ignored layers change the
 * simulation. Each test places boxes in a headless host, runs frames so the physics steps, then
 * reads either the text events gathered by CollisionRecorder or the final heights.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Physics;

namespace Arena.Engine.Tests.Physics;

public class CollisionTests
{
    [Fact]
    public void FallingCrate_EntersGroundOnce_AndExitsWhenLifted()
    {
        using var host = GameHost.CreateHeadless();
        var ground = PhysicsScene.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var groundLog = ground.AddComponent<CollisionRecorder>();
        var crate = PhysicsScene.Box("Crate", new Vector3(0, 2, 0), Vector3.One);
        crate.AddComponent<Rigidbody>();
        var crateLog = crate.AddComponent<CollisionRecorder>();
        host.RunFrames(120);
        // The crate lands and stays in contact for the rest of the 120 frames, yet each side may
        // log just one enter.
        Assert.Equal(new[] { "enter:Ground" }, crateLog.Events);
        Assert.Equal(new[] { "enter:Crate" }, groundLog.Events);

        // Made kinematic first, the crate holds the height it is given, so the contact ends by the
        // lift alone.
        crate.GetComponent<Rigidbody>()!.IsKinematic = true;
        crate.Position = new Vector3(0, 5, 0);
        host.RunFrames(5);
        Assert.Equal(new[] { "enter:Ground", "exit:Ground" }, crateLog.Events);
    }

    [Fact]
    public void StaticColliders_TouchingEachOther_ReportNoCollision()
    {
        using var host = GameHost.CreateHeadless();
        var a = PhysicsScene.Box("A", Vector3.Zero, Vector3.One);
        // The unit boxes overlap by half, but neither has a Rigidbody, so no event is expected.
        PhysicsScene.Box("B", new Vector3(0.5f, 0, 0), Vector3.One);
        var log = a.AddComponent<CollisionRecorder>();
        host.RunFrames(10);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void IgnoredLayerPair_LetsABodyFallThroughTheGround()
    {
        using var host = GameHost.CreateHeadless();
        host.World.GetOrAddSystem<PhysicsWorld>().IgnoreLayerCollision(8, 9);
        PhysicsScene.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: 8);
        var ghost = PhysicsScene.Box("Ghost", new Vector3(0, 1, 0), Vector3.One, layer: 9);
        ghost.AddComponent<Rigidbody>();
        // The crate is the control: its layer is not in the ignored pair, so it must land and rest
        // with its centre near 0.5 while the ghost falls past the same ground.
        var crate = PhysicsScene.Box("Crate", new Vector3(3, 1, 0), Vector3.One, layer: 10);
        crate.AddComponent<Rigidbody>();
        host.RunFrames(90);
        Assert.True(ghost.Position.Y < -2f, ghost.Position.ToString());
        Assert.InRange(crate.Position.Y, 0.4f, 0.6f);
    }

    private sealed class CollisionRecorder : Component, ICollisionListener
    {
        public List<string> Events { get; } = new();
        public void OnCollisionEnter(Collider other) => Events.Add("enter:" + other.Node.Name);
        public void OnCollisionExit(Collider other) => Events.Add("exit:" + other.Node.Name);
    }
}
