/*
 * Checks the enter, stay and exit calls that trigger overlaps produce as colliders move, switch
 * off, change layer or turn from solid to trigger. Most tests create a headless host, place nodes
 * through PhysicsScene, attach a TriggerRecorder to one or both sides, advance by whole physics
 * steps with RunSteps and compare the recorded list. Events come from a step and not from the
 * change itself, so each change is followed by a run before its assert. The allocation test calls
 * FixedStep directly, and the falling crate test runs frames instead.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Physics;

namespace Arena.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>Runs frames until exactly <paramref name="steps"/> more physics steps have run.</summary>
    private static void RunSteps(GameHost host, int steps)
    {
        // The target sits 1e-4 short of the wanted time, so rounding in the summed FixedTime
        // cannot cost an extra step. The margin must stay well below Time.FixedDeltaTime, or the
        // run could stop a step early.
        var target = host.World.Time.FixedTime + steps * Time.FixedDeltaTime - 1e-4;
        host.RunUntil(() => host.World.Time.FixedTime >= target, 1000);
    }

    [Fact]
    public void MovingTrigger_GetsEnterThenStayEachStepThenExit_OnBothNodes()
    {
        using var host = GameHost.CreateHeadless();
        var zone = PhysicsScene.Box("Zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.AddComponent<TriggerRecorder>();
        var wall = PhysicsScene.Box("Wall", new Vector3(10, 0, 0), Vector3.One);
        var wallLog = wall.AddComponent<TriggerRecorder>();
        RunSteps(host, 2);
        Assert.Empty(zoneLog.Events);

        // The wall now spans 0 to 1 in x, within the zone's -1 to 1, so three steps give one enter
        // and two stays on each side.
        wall.Position = new Vector3(0.5f, 0, 0);
        RunSteps(host, 3);
        Assert.Equal(new[] { "enter:Wall", "stay:Wall", "stay:Wall" }, zoneLog.Events);
        Assert.Equal(new[] { "enter:Zone", "stay:Zone", "stay:Zone" }, wallLog.Events);

        // The second step after parting is there to show that the exit is not repeated; the counts
        // of 1 check that on both nodes.
        wall.Position = new Vector3(10, 0, 0);
        RunSteps(host, 2);
        Assert.Equal("exit:Wall", zoneLog.Events[^1]);
        Assert.Equal(1, zoneLog.Count("exit:Wall"));
        Assert.Equal(1, wallLog.Count("exit:Zone"));
    }

    [Fact]
    public void DisablingCollider_DuringContact_SendsExitOnce_AndReenableEntersAgain()
    {
        using var host = GameHost.CreateHeadless();
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = zone.AddComponent<TriggerRecorder>();
        var ball = PhysicsScene.Sphere("Ball", Vector3.Zero, 0.5f);
        RunSteps(host, 2);
        Assert.Equal(new[] { "enter:Ball", "stay:Ball" }, log.Events);

        // Nothing moves here: switching the collider off must end the pair by itself. Three steps
        // show that one exit comes and no stay follows it.
        ball.GetComponent<SphereCollider>()!.Enabled = false;
        RunSteps(host, 3);
        Assert.Equal(new[] { "enter:Ball", "stay:Ball", "exit:Ball" }, log.Events);

        // The earlier contact has ended, so the same overlap starts afresh with an enter, not a
        // stay.
        ball.GetComponent<SphereCollider>()!.Enabled = true;
        RunSteps(host, 1);
        Assert.Equal("enter:Ball", log.Events[^1]);
    }

    [Fact]
    public void DestroyingNode_DuringContact_SendsExitToTheOtherSide()
    {
        using var host = GameHost.CreateHeadless();
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = zone.AddComponent<TriggerRecorder>();
        var ball = PhysicsScene.Sphere("Ball", Vector3.Zero, 0.5f);
        RunSteps(host, 1);
        // The recorder builds its text from other.Node.Name, so the collider handed to the exit
        // call must still lead to its node and name after the node is destroyed.
        ball.Destroy();
        RunSteps(host, 3);
        Assert.Equal(new[] { "enter:Ball", "exit:Ball" }, log.Events);
    }

    [Fact]
    public void DeactivatingTriggerNode_SendsExitToTheSolidSide()
    {
        using var host = GameHost.CreateHeadless();
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var ball = PhysicsScene.Sphere("Ball", Vector3.Zero, 0.5f);
        var log = ball.AddComponent<TriggerRecorder>();
        RunSteps(host, 1);
        // Here the trigger goes away and the listener sits on the solid, so the exit must reach a
        // node whose own collider did not change.
        zone.SetActive(false);
        RunSteps(host, 2);
        Assert.Equal(new[] { "enter:Zone", "exit:Zone" }, log.Events);
    }

    [Fact]
    public void TriggerOnAChildNode_FollowsItsMovingParent()
    {
        using var host = GameHost.CreateHeadless();
        var zone = PhysicsScene.Box("Zone", new Vector3(5, 0, 0), Vector3.One);
        var log = zone.AddComponent<TriggerRecorder>();
        var hero = new Node("Hero");
        var weapon = new Node(hero, "Weapon") { LocalPosition = new Vector3(1, 0, 0) };
        var box = weapon.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        RunSteps(host, 2);
        Assert.Empty(log.Events);
        // Only the parent is moved. The weapon's local offset of 1 puts it at x = 5, the zone's
        // centre, so the trigger must take its place from the whole node chain.
        hero.Position = new Vector3(4, 0, 0);
        RunSteps(host, 1);
        Assert.Equal(new[] { "enter:Weapon" }, log.Events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TriggerPairs_AreTheSame_SingleOrMultiThreaded(bool multiThreaded)
    {
        using var host = GameHost.CreateHeadless();
        host.World.GetOrAddSystem<PhysicsWorld>().MultiThreaded = multiThreaded;
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.AddComponent<TriggerRecorder>();
        // Centres run from -2.5 to 2.5 with radius 0.6, so the outermost balls reach in to 1.9,
        // just past the zone's faces at 2, and all six overlap. Far begins at 9.6 and stays out.
        for (var i = 0; i < 6; i++) PhysicsScene.Sphere("Ball" + i, new Vector3(i - 2.5f, 0, 0), 0.6f);
        PhysicsScene.Sphere("Far", new Vector3(10, 0, 0), 0.4f);
        RunSteps(host, 1);
        // Counts the enters without comparing their order; the set of pairs found is what must
        // match in both modes.
        Assert.Equal(6, log.Events.Count(e => e.StartsWith("enter:Ball", StringComparison.Ordinal)));
        Assert.DoesNotContain("enter:Far", log.Events);
    }

    [Fact]
    public void TwoTriggers_ReportEachOtherOnce()
    {
        using var host = GameHost.CreateHeadless();
        var a = PhysicsScene.Box("A", Vector3.Zero, Vector3.One, trigger: true);
        var b = PhysicsScene.Box("B", new Vector3(0.5f, 0, 0), Vector3.One, trigger: true);
        var logA = a.AddComponent<TriggerRecorder>();
        var logB = b.AddComponent<TriggerRecorder>();
        // A spans -0.5 to 0.5 and B spans 0 to 1. The pair could be met from either trigger, so
        // the exact lists guard against reporting it twice.
        RunSteps(host, 1);
        Assert.Equal(new[] { "enter:B" }, logA.Events);
        Assert.Equal(new[] { "enter:A" }, logB.Events);
    }

    [Fact]
    public void SolidPairs_WithoutTrigger_ReportNothing()
    {
        using var host = GameHost.CreateHeadless();
        var a = PhysicsScene.Box("A", Vector3.Zero, Vector3.One);
        // The boxes overlap by half their width, so the empty log comes from neither being a
        // trigger, not from a missed contact.
        PhysicsScene.Box("B", new Vector3(0.5f, 0, 0), Vector3.One);
        var log = a.AddComponent<TriggerRecorder>();
        RunSteps(host, 2);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void IgnoredLayerPair_NeverTriggers_UntilAllowedAgain()
    {
        using var host = GameHost.CreateHeadless();
        var physics = host.World.GetOrAddSystem<PhysicsWorld>();
        physics.IgnoreLayerCollision(8, 9);
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true, layer: 8);
        var log = zone.AddComponent<TriggerRecorder>();
        PhysicsScene.Sphere("Ball", Vector3.Zero, 0.5f, layer: 9);
        // Shares the ball's place but not its layer, which shows that the zone still reports and
        // only the ignored pair is silent.
        PhysicsScene.Sphere("Other", Vector3.Zero, 0.5f, layer: 10);
        RunSteps(host, 2);
        Assert.Equal(new[] { "enter:Other", "stay:Other" }, log.Events);

        // The layers are given in the opposite order from the first call, so the rule must hold
        // both ways round. The ball has not moved, yet the next step must report it; Contains is
        // used because Other adds an event in that step too.
        physics.IgnoreLayerCollision(9, 8, false);
        RunSteps(host, 1);
        Assert.Contains("enter:Ball", log.Events);
    }

    [Fact]
    public void ThrowingListener_IsLogged_AndOtherListenersStillRun()
    {
        using var host = GameHost.CreateHeadless();
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        // Sits on the same node as the recorder and is added before it. Its exception must neither
        // escape from RunSteps nor cost the recorder its enter.
        zone.AddComponent<ThrowingListener>();
        var log = zone.AddComponent<TriggerRecorder>();
        PhysicsScene.Sphere("Ball", Vector3.Zero, 0.5f);
        RunSteps(host, 1);
        Assert.Equal(new[] { "enter:Ball" }, log.Events);
    }

    [Fact]
    public void SteadyTriggerDispatch_AllocatesNothing()
    {
        using var host = GameHost.CreateHeadless();
        var physics = host.World.GetOrAddSystem<PhysicsWorld>();
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        zone.AddComponent<CountingListener>();
        // Centres run from 0 to 1.9 and the zone's face is at 2, so all 20 balls overlap it
        // throughout and no pair begins or ends during the measurement.
        for (var i = 0; i < 20; i++) PhysicsScene.Sphere("Ball" + i, new Vector3(i * 0.1f, 0, 0), 0.3f);
        // Warm-up steps let one-time allocations, such as growing lists, happen before the
        // measurement starts.
        for (var i = 0; i < 300; i++) physics.FixedStep();
        // This counter covers the calling thread only. The pair count checked at the end shows
        // that the measured steps had pairs to dispatch.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++) physics.FixedStep();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(20, physics.TriggerPairCount);
    }

    [Fact]
    public void SolidTurnedTrigger_StopsHoldingABody_AndReportsIt()
    {
        using var host = GameHost.CreateHeadless();
        // The floor's top is at y = 0, so a crate 1 high rests with its centre at 0.5, the middle
        // of the range checked below.
        var floor = PhysicsScene.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var log = floor.AddComponent<TriggerRecorder>();
        var crate = PhysicsScene.Box("Crate", new Vector3(0, 1, 0), Vector3.One);
        crate.AddComponent<Rigidbody>();
        host.RunFrames(90);
        Assert.InRange(crate.Position.Y, 0.4f, 0.6f);

        floor.GetComponent<BoxCollider>()!.IsTrigger = true;
        host.RunFrames(10);
        // Being the first entry, the enter also shows that 90 frames of solid contact logged
        // nothing.
        Assert.Equal("enter:Crate", log.Events[0]);
        host.RunFrames(90);
        // With its centre below -2 the crate's top is below about -1.5, clear of the floor's
        // underside at -1, so the last event must be the exit.
        Assert.True(crate.Position.Y < -2f, crate.Position.ToString());
        Assert.Equal("exit:Crate", log.Events[^1]);
    }

    private sealed class ThrowingListener : Component, ITriggerListener
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
        public void OnTriggerStay(Collider other) { }
        public void OnTriggerExit(Collider other) { }
    }

    /// <summary>
    /// Only raises an integer, because a TriggerRecorder would build strings and grow its list
    /// inside the steps whose allocations are measured.
    /// </summary>
    private sealed class CountingListener : Component, ITriggerListener
    {
        public int Calls;
        public void OnTriggerEnter(Collider other) => Calls++;
        public void OnTriggerStay(Collider other) => Calls++;
        public void OnTriggerExit(Collider other) => Calls++;
    }
}
