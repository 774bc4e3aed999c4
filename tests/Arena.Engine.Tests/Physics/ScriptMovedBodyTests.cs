using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Physics;

namespace Arena.Engine.Tests.Physics;

/// <summary>
/// Trigger volumes with a rigid body that only follow their nodes (bullets) are not stepped by
/// the simulation while nothing would move them; these pin down that they still behave as bodies.
/// </summary>
public class ScriptMovedBodyTests
{
    private static (Node node, Rigidbody body) Bolt(Vector3 at, bool kinematic = false)
    {
        var node = PhysicsScene.Box("Bolt", at, new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        var body = node.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.IsKinematic = kinematic;
        return (node, body);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMovedTriggerBody_ReportsItsContacts_AndAVelocityGivenLaterMovesIt(bool kinematic)
    {
        using var host = GameHost.CreateHeadless();
        var zone = PhysicsScene.Box("Zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var log = zone.AddComponent<TriggerRecorder>();
        var (bolt, body) = Bolt(new Vector3(-6, 0, 0), kinematic);

        // Moved by its node only, a step at a time, through the zone and out again.
        for (var x = -6f; x <= 6f; x += 1f)
        {
            bolt.Position = new Vector3(x, 0, 0);
            PhysicsScene.RunSteps(host, 1);
            Assert.Equal(new Vector3(x, 0, 0), bolt.Position);
        }
        Assert.Equal(1, log.Count("enter:Bolt"));
        Assert.Equal(1, log.Count("exit:Bolt"));
        Assert.Equal(2, log.Count("stay:Bolt"));

        // After many steps at rest where it was put, a velocity still carries a dynamic body.
        if (kinematic) return;
        body.Velocity = new Vector3(0, 0, 6);
        PhysicsScene.RunSteps(host, 30);
        Assert.Equal(6f, bolt.Position.X, 3);
        Assert.True(bolt.Position.Z > 2.5f, $"still at {bolt.Position}");
    }

    [Fact]
    public void AMovedTriggerBody_FallsOnceItsGravityIsSwitchedOn_AndIsPushedByAForce()
    {
        using var host = GameHost.CreateHeadless();
        var (bolt, body) = Bolt(new Vector3(0, 10, 0));
        for (var i = 0; i < 5; i++)
        {
            bolt.Position = new Vector3(i, 10, 0);
            PhysicsScene.RunSteps(host, 1);
        }
        Assert.Equal(new Vector3(4, 10, 0), bolt.Position);

        body.UseGravity = true;
        PhysicsScene.RunSteps(host, 10);
        Assert.True(bolt.Position.Y < 9.9f, $"still at {bolt.Position}");

        var (other, pushed) = Bolt(new Vector3(0, 0, 20));
        for (var i = 0; i < 5; i++)
        {
            other.Position = new Vector3(0, 0, 20 + i);
            PhysicsScene.RunSteps(host, 1);
        }
        pushed.AddForce(new Vector3(100, 0, 0));
        PhysicsScene.RunSteps(host, 5);
        Assert.True(other.Position.X > 0.01f, $"still at {other.Position}");
    }
}
