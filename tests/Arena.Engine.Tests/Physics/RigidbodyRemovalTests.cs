/*
 * Checks that taking a Rigidbody away from a live scene is clean, either alone or along with its
 * node. Each test sets a body moving, runs frames so that the simulation holds it, destroys it and
 * runs more frames, while a LogCapture made before the body collects what the world logs.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Logging;
using Arena.Engine.Physics;
using Arena.Engine.Tests.Support;

namespace Arena.Engine.Tests.Physics;

public class RigidbodyRemovalTests
{
    [Fact]
    public void RemovingAMovingBody_KeepsItsColliderAsAStillStaticVolume()
    {
        using var host = GameHost.CreateHeadless();
        var log = new LogCapture(host.World);
        var crate = PhysicsScene.Box("Crate", new Vector3(0, 5, 0), Vector3.One);
        var body = crate.AddComponent<Rigidbody>();
        body.Velocity = new Vector3(3, 0, 0);
        host.RunFrames(10);

        body.Destroy();
        host.RunFrames(1);
        // Sampled one frame after the removal, so that frame may still finish the change. From
        // here the position must match exactly: a body left in the simulation would go on at 3
        // units a second and fall.
        var resting = crate.Position;
        host.RunFrames(30);

        Assert.Empty(log.Of(LogType.Exception));
        Assert.Equal(resting, crate.Position);
        Assert.True(crate.GetComponent<BoxCollider>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void DestroyingANodeWithBodyAndCollider_LogsNothing()
    {
        using var host = GameHost.CreateHeadless();
        var log = new LogCapture(host.World);
        var crate = PhysicsScene.Box("Crate", new Vector3(0, 5, 0), Vector3.One);
        crate.AddComponent<Rigidbody>().Velocity = new Vector3(0, 2, 0);
        host.RunFrames(3);

        crate.Destroy();
        host.RunFrames(2);

        Assert.Empty(log.Of(LogType.Exception));
        Assert.Empty(log.Of(LogType.Error));
    }
}
