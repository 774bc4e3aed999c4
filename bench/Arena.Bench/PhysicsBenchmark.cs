using System.Diagnostics;
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Hosting;
using Arena.Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Arena.Bench;

/// <summary>
/// 500 trigger spheres moving through 200 static boxes. Ours: the engine's physics step (node
/// sync, simulation step, trigger pass, enter/stay/exit dispatch to a listener on every mover).
/// Baseline: a bare Jitter2 world with the same bodies, moved the same way, and the plain
/// library way of making triggers: a narrow-phase filter that counts each contact and refuses
/// its response. Ratio = baseline time per step / ours.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    private const int Movers = 500;
    private const int Statics = 200;
    private const int Steps = 200;

    public string Name => "physics";

    public string Description => "500 moving triggers vs 200 static boxes, time per physics step against bare Jitter2";

    public double Run()
    {
        var ours = RunOurs(out var ourPairs, out var bytesPerStep);
        var bare = RunBare(out var barePairs);
        Console.WriteLine($"ours:     {ours * 1e3:0.000} ms/step, {ourPairs:0.0} trigger pairs/step, {bytesPerStep:0} bytes allocated/step");
        Console.WriteLine($"baseline: {bare * 1e3:0.000} ms/step, {barePairs:0.0} contacts/step (bare Jitter2, narrow-phase filter)");
        return bare / ours;
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    private static Vector3 StaticPosition(int i) => new((i % 20) * 5f - 47.5f, 0.5f, (i / 20) * 10f - 45f);

    private static Vector3 MoverPosition(int i, int step)
    {
        var angle = i * 0.7f + step * 0.02f;
        var r = 5f + (i % 45);
        return new Vector3(MathF.Cos(angle) * r, 0.5f, MathF.Sin(angle) * r);
    }

    private static double RunOurs(out double pairsPerStep, out double bytesPerStep)
    {
        using var host = GameHost.CreateHeadless();
        var physics = host.World.GetOrAddSystem<PhysicsWorld>();
        for (var i = 0; i < Statics; i++)
        {
            var n = new Node("Static" + i) { Position = StaticPosition(i) };
            n.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
        }
        var movers = new Node[Movers];
        for (var i = 0; i < Movers; i++)
        {
            var n = new Node("Mover" + i) { Position = MoverPosition(i, 0) };
            var s = n.AddComponent<SphereCollider>();
            s.Radius = 0.5f;
            s.IsTrigger = true;
            n.AddComponent<CountingListener>();
            movers[i] = n;
        }
        var step = 0;
        var pairs = 0L;
        void Body()
        {
            step++;
            for (var i = 0; i < Movers; i++) movers[i].Position = MoverPosition(i, step);
            physics.FixedStep();
            pairs += physics.TriggerPairCount;
        }
        var seconds = Measure.BestSecondsPerIteration(Body, Steps);
        pairsPerStep = pairs / (double)step;
        bytesPerStep = Measure.BytesPerIteration(Body, Steps);
        return seconds;
    }

    private static double RunBare(out double contactsPerStep)
    {
        using var world = new Jitter2.World();
        world.Gravity = new JVector(0, -9.81f, 0);
        var filter = new CountingFilter();
        world.NarrowPhaseFilter = filter;
        for (var i = 0; i < Statics; i++)
        {
            var b = world.CreateRigidBody();
            b.MotionType = MotionType.Static;
            b.Position = J(StaticPosition(i));
            b.AddShape(new BoxShape(2, 1, 2));
        }
        var movers = new RigidBody[Movers];
        for (var i = 0; i < Movers; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new SphereShape(0.5f));
            b.AffectedByGravity = false;
            b.Position = J(MoverPosition(i, 0));
            movers[i] = b;
        }
        var step = 0;
        void Body()
        {
            step++;
            for (var i = 0; i < Movers; i++) movers[i].Position = J(MoverPosition(i, step));
            world.Step(Time.FixedDeltaTime, false);
        }
        var seconds = Measure.BestSecondsPerIteration(Body, Steps);
        contactsPerStep = filter.Count / (double)step;
        return seconds;
    }

    private sealed class CountingListener : Component, ITriggerListener
    {
        public int Calls;
        public void OnTriggerEnter(Collider other) => Calls++;
        public void OnTriggerStay(Collider other) => Calls++;
        public void OnTriggerExit(Collider other) => Calls++;
    }

    private sealed class CountingFilter : INarrowPhaseFilter
    {
        public long Count;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            Count++;
            return false;
        }
    }
}
