using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Logging;
using Arena.Engine.Physics;
using Arena.Engine.Tests.Support;

namespace Arena.Engine.Tests.Physics;

/// <summary>A collider hidden and shown again (a kept node reused) behaves as a new one made where and as it is now.</summary>
public class ColliderReenableTests
{
    private static void RunSteps(GameHost host, int steps)
    {
        var target = host.World.Time.FixedTime + steps * Time.FixedDeltaTime - 1e-4;
        host.RunUntil(() => host.World.Time.FixedTime >= target, 1000);
    }

    public enum HiddenChange { None, Size, Center, Scale }

    /// <summary>
    /// A trigger bolt in contact with a zone is hidden, moved far off (and maybe changed), then shown
    /// in a second zone: the first zone sees it leave once, the second sees it enter, and queries
    /// find it with its current extent at its new place and nowhere at the old one.
    /// </summary>
    [Theory]
    [InlineData(HiddenChange.None, 0.5f)]
    [InlineData(HiddenChange.Size, 2f)]
    [InlineData(HiddenChange.Center, 0.5f)]
    [InlineData(HiddenChange.Scale, 2f)]
    public void HiddenAndShownAgain_EntersWhereItIsNow_WithItsCurrentGeometry(HiddenChange change, float halfExtentX)
    {
        using var host = GameHost.CreateHeadless();
        var log = new LogCapture(host.World);
        var physics = host.World.GetOrAddSystem<PhysicsWorld>();
        var near = PhysicsScene.Box("Near", Vector3.Zero, new Vector3(2, 2, 2));
        var nearLog = near.AddComponent<TriggerRecorder>();
        var far = PhysicsScene.Box("Far", new Vector3(20, 0, 0), new Vector3(2, 2, 2));
        var farLog = far.AddComponent<TriggerRecorder>();
        var bolt = PhysicsScene.Box("Bolt", Vector3.Zero, Vector3.One, trigger: true);
        var box = bolt.GetComponent<BoxCollider>()!;
        RunSteps(host, 2);
        Assert.Equal(new[] { "enter:Bolt", "stay:Bolt" }, nearLog.Events);

        bolt.SetActive(false);
        RunSteps(host, 2);
        Assert.Equal(1, nearLog.Count("exit:Bolt"));
        var found = new List<Collider>();
        physics.OverlapBox(Vector3.Zero, new Vector3(0.4f), Quaternion.Identity, found, triggers: QueryTriggerInteraction.Collide);
        Assert.DoesNotContain(box, found);

        // Placed beside the far zone so that only its current extent reaches it.
        bolt.Position = new Vector3(17.5f, 0, 0);
        var offset = 0f;
        switch (change)
        {
            case HiddenChange.Size: box.Size = new Vector3(4, 1, 1); break;
            case HiddenChange.Center: box.Center = new Vector3(1.5f, 0, 0); offset = 1.5f; break;
            case HiddenChange.Scale: bolt.LocalScale = new Vector3(4, 1, 1); break;
        }
        bolt.SetActive(true);
        RunSteps(host, 2);

        var reaches = halfExtentX + offset > 1.5f;
        Assert.Equal(reaches ? new[] { "enter:Bolt", "stay:Bolt" } : Array.Empty<string>(), farLog.Events);
        Assert.Equal(1, nearLog.Count("enter:Bolt"));
        // Down through the bolt's near end, clear of the far zone.
        var nearEnd = 17.5f + offset - halfExtentX + 0.1f;
        Assert.True(physics.Raycast(new Vector3(nearEnd, 5, 0), -Vector3.UnitY, out var hit, 10f, triggers: QueryTriggerInteraction.Collide));
        Assert.Same(box, hit.Collider);
        Assert.Equal(17.5f + offset + halfExtentX, box.Bounds.Max.X, 3);
        physics.OverlapBox(Vector3.Zero, new Vector3(0.4f), Quaternion.Identity, found, triggers: QueryTriggerInteraction.Collide);
        Assert.DoesNotContain(box, found);
        Assert.Contains(near.GetComponent<BoxCollider>()!, found);
        Assert.Empty(log.Of(LogType.Exception));
    }

    /// <summary>Shown again unchanged, the collider takes back its shape; changed while hidden, it gets a new one.</summary>
    [Fact]
    public void ShownAgainUnchanged_KeepsItsShape_ChangedWhileHidden_GetsANewOne()
    {
        using var host = GameHost.CreateHeadless();
        var bolt = PhysicsScene.Box("Bolt", Vector3.Zero, Vector3.One, trigger: true);
        var box = bolt.GetComponent<BoxCollider>()!;
        RunSteps(host, 1);
        var first = box.Shape;
        Assert.NotNull(first);

        bolt.SetActive(false);
        bolt.Position = new Vector3(3, 0, 0);
        bolt.SetActive(true);
        Assert.Same(first, box.Shape);

        bolt.SetActive(false);
        box.Size = new Vector3(2, 2, 2);
        bolt.SetActive(true);
        Assert.NotSame(first, box.Shape);
        Assert.Equal(4f, box.Bounds.Max.X, 3);
    }

    /// <summary>
    /// A hidden node keeps its physics body for when it is shown again; destroyed while hidden, or
    /// with its collider turned off on a shown node, the body goes.
    /// </summary>
    [Theory]
    [InlineData("destroy hidden", false)]
    [InlineData("destroy collider while hidden", false)]
    [InlineData("disable collider", false)]
    [InlineData("destroy shown", false)]
    [InlineData("destroy hidden", true)]
    [InlineData("destroy collider while hidden", true)]
    [InlineData("destroy rigid body while hidden", true)]
    [InlineData("destroy shown", true)]
    public void AHiddenNodeKeepsItsBody_UntilItIsDestroyed(string ending, bool kinematic)
    {
        using var host = GameHost.CreateHeadless();
        var log = new LogCapture(host.World);
        var physics = host.World.GetOrAddSystem<PhysicsWorld>();
        RunSteps(host, 1);
        var empty = physics.Jitter.RigidBodies.Count;
        var zone = PhysicsScene.Box("Zone", new Vector3(5.9f, 0, 0), new Vector3(2, 2, 2));
        var zoneLog = zone.AddComponent<TriggerRecorder>();
        var bolt = PhysicsScene.Box("Bolt", Vector3.Zero, Vector3.One, trigger: true);
        var box = bolt.GetComponent<BoxCollider>()!;
        if (kinematic) bolt.AddComponent<Rigidbody>().IsKinematic = true;
        RunSteps(host, 1);
        empty++;
        var body = box.Body!.Jitter;
        Assert.Equal(empty + 1, physics.Jitter.RigidBodies.Count);

        bolt.SetActive(false);
        RunSteps(host, 1);
        Assert.Equal(empty + 1, physics.Jitter.RigidBodies.Count);
        bolt.Position = new Vector3(5, 0, 0);
        bolt.SetActive(true);
        Assert.Same(body, box.Body!.Jitter);
        // Found at once where the node is now, before any step.
        Assert.True(physics.Raycast(new Vector3(4.7f, 5, 0), -Vector3.UnitY, out var hit, 10f, triggers: QueryTriggerInteraction.Collide));
        Assert.Same(box, hit.Collider);
        RunSteps(host, 2);
        Assert.Equal(new[] { "enter:Bolt", "stay:Bolt" }, zoneLog.Events);
        if (kinematic) Assert.Equal(Jitter2.Dynamics.MotionType.Kinematic, body.MotionType);

        switch (ending)
        {
            case "destroy hidden": bolt.SetActive(false); bolt.Destroy(); break;
            case "destroy collider while hidden": bolt.SetActive(false); box.Destroy(); break;
            case "disable collider": box.Enabled = false; break;
            case "destroy rigid body while hidden": bolt.SetActive(false); bolt.GetComponent<Rigidbody>()!.Destroy(); box.Destroy(); break;
            case "destroy shown": bolt.Destroy(); break;
        }
        RunSteps(host, 1);
        Assert.Equal(empty, physics.Jitter.RigidBodies.Count);
        Assert.Equal(1, zoneLog.Count("exit:Bolt"));
        Assert.Empty(log.Of(LogType.Exception));
        Assert.False(physics.Raycast(new Vector3(4.7f, 5, 0), -Vector3.UnitY, 10f, triggers: QueryTriggerInteraction.Collide));
    }
}
