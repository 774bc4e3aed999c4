using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Arena.Engine.Tests.Physics;

/// <summary>A trigger's shape is kept off its Jitter2 body; the body must weigh and move as if it were on it.</summary>
public sealed class TriggerShapeTests : IDisposable
{
    private readonly GameHost _host = GameHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    private PhysicsWorld Physics => _host.World.GetOrAddSystem<PhysicsWorld>();

    /// <summary>The inverse inertia Jitter2 gives a body carrying both shapes itself, scaled to <paramref name="mass"/>.</summary>
    private static JSymmetricMatrix Reference(float mass, Vector3 boxSize, Vector3 sphereCenter, float radius)
    {
        using var world = new Jitter2.World();
        var body = world.CreateRigidBody();
        body.AddShape(new BoxShape(boxSize.X, boxSize.Y, boxSize.Z), MassInertiaUpdateMode.Update);
        body.AddShape(new TransformedShape(new SphereShape(radius), new JVector(sphereCenter.X, sphereCenter.Y, sphereCenter.Z)), MassInertiaUpdateMode.Update);
        body.SetMassInertia(mass);
        return body.InverseInertia;
    }

    private static void AssertClose(JSymmetricMatrix expected, JSymmetricMatrix actual)
    {
        var e = new[] { expected.M11, expected.M12, expected.M13, expected.M22, expected.M23, expected.M33 };
        var a = new[] { actual.M11, actual.M12, actual.M13, actual.M22, actual.M23, actual.M33 };
        for (var i = 0; i < e.Length; i++) Assert.True(MathF.Abs(e[i] - a[i]) <= 1e-5f * MathF.Max(1f, MathF.Abs(e[i])), $"entry {i}: {e[i]} vs {a[i]}");
    }

    [Fact]
    public void DynamicBody_WithASolidAndATrigger_WeighsAsWithBothShapesOnIt()
    {
        var node = new Node("Mixed");
        var box = node.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 2, 3);
        var sphere = node.AddComponent<SphereCollider>();
        sphere.Radius = 0.7f;
        sphere.Center = new Vector3(0, 1.5f, 0);
        sphere.IsTrigger = true;
        var rb = node.AddComponent<Rigidbody>();
        rb.Mass = 4f;
        var expected = Reference(4f, new Vector3(1, 2, 3), new Vector3(0, 1.5f, 0), 0.7f);
        AssertClose(expected, box.Body!.Jitter.InverseInertia);

        // Turning the trigger solid and back moves its shape on and off the body, never its weight.
        sphere.IsTrigger = false;
        AssertClose(expected, box.Body!.Jitter.InverseInertia);
        sphere.IsTrigger = true;
        AssertClose(expected, box.Body!.Jitter.InverseInertia);
        Assert.Equal(4f, box.Body!.Jitter.Mass, 4);
    }

    [Fact]
    public void TriggerOnAFallingBody_FollowsTheSimulation_IntoAnotherTrigger()
    {
        var floor = PhysicsScene.Box("Floor", new Vector3(0, 0, 0), new Vector3(10, 1, 10), trigger: true);
        var log = floor.AddComponent<TriggerRecorder>();
        var ball = PhysicsScene.Sphere("Ball", new Vector3(0, 4, 0), 0.5f, trigger: true);
        ball.AddComponent<Rigidbody>();
        _host.RunFrames(5);
        Assert.DoesNotContain("enter:Ball", log.Events);
        // Nothing moves the ball's node but the simulation: its box must follow the body down.
        _host.RunUntil(() => log.Events.Contains("enter:Ball"), 300);
        Assert.True(ball.Position.Y < 1.1f, ball.Position.ToString());
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal("Ball", hit.Node.Name);
    }
}
