/*
 * Drives a trigger zone and a ball through physics steps and compares the listener calls with an
 * exact list. Scene builds the zone with labelled listeners that write to one log; a test hangs a
 * change on the first listener's OnEnter, or makes it between steps, then adds a ball and runs
 * steps. The first step with the ball inside gives enters, later ones stays. The last test uses
 * counters instead and measures that a first contact allocates no memory.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Physics;

namespace Arena.Engine.Tests.Physics;

/// <summary>
/// A node's trigger listeners are remembered between contacts; these cases change the node's
/// components (or their state) in the middle of a dispatch and between steps, and check the calls
/// are those of a walk over the node's component list as it is at each call.
/// </summary>
public class TriggerListenerChangeTests
{
    private sealed class Listener : Component, ITriggerListener
    {
        public string Label = "";
        public List<string> Log = null!;
        /// <summary>
        /// Runs inside the dispatch, so what it changes happens while the walk over the listeners
        /// is under way.
        /// </summary>
        public Action<Listener>? OnEnter;

        public void OnTriggerEnter(Collider other)
        {
            Log.Add(Label + ":enter");
            OnEnter?.Invoke(this);
        }

        public void OnTriggerStay(Collider other) => Log.Add(Label + ":stay");

        public void OnTriggerExit(Collider other) => Log.Add(Label + ":exit");
    }

    private sealed class Plain : Component { }

    private sealed class Counter : Component, ITriggerListener
    {
        public int Enters;
        public void OnTriggerEnter(Collider other) => Enters++;
        public void OnTriggerStay(Collider other) { }
        public void OnTriggerExit(Collider other) { }
    }

    /// <summary>
    /// A Plain goes in before each listener, so places in the component list differ from places
    /// among the listeners: for 2 the order is Plain, A, Plain, B. The caller owns the host and
    /// must dispose it.
    /// </summary>
    private static (GameHost Host, Node Zone, List<string> Log, Listener[] Listeners) Scene(int listeners)
    {
        var host = GameHost.CreateHeadless();
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = new List<string>();
        var made = new Listener[listeners];
        for (var i = 0; i < listeners; i++)
        {
            zone.AddComponent<Plain>();
            made[i] = zone.AddComponent<Listener>();
            made[i].Label = ((char)('A' + i)).ToString();
            made[i].Log = log;
        }
        return (host, zone, log, made);
    }

    private static Listener Add(Node node, string label, List<string> log)
    {
        var l = node.AddComponent<Listener>();
        l.Label = label;
        l.Log = log;
        return l;
    }

    [Fact]
    public void ListenerAddedByAHandler_IsToldInTheSameDispatch_AfterTheOthers()
    {
        var (host, zone, log, l) = Scene(2);
        using var _ = host;
        // N lands at the end of the component list, and the walk, still at A, reaches it after B.
        // Walking a copy taken at the start would lose N:enter.
        l[0].OnEnter = _ => Add(zone, "N", log);
        PhysicsScene.Sphere("Ball", Vector3.Zero, 0.5f);
        PhysicsScene.RunSteps(host, 2);
        Assert.Equal(new[] { "A:enter", "B:enter", "N:enter", "A:stay", "B:stay", "N:stay" }, log);
    }

    [Fact]
    public void ListenerRemovedByAHandler_IsNotToldAgain()
    {
        var (host, zone, log, l) = Scene(3);
        using var _ = host;
        // B lies ahead of the walk, so taking it out moves C nearer but not past the current
        // index, and C is still told.
        l[0].OnEnter = _ => l[1].Destroy();
        PhysicsScene.Sphere("Ball", Vector3.Zero, 0.5f);
        PhysicsScene.RunSteps(host, 2);
        Assert.Equal(new[] { "A:enter", "C:enter", "A:stay", "C:stay" }, log);
    }

    [Fact]
    public void HandlerRemovingItself_WalkGoesOnFromTheNextIndexOfTheLiveList()
    {
        // The walk is an index loop over the live list: the component after the removed one moves
        // into its place and is passed over this time, as it always was.
        var (host, zone, log, l) = Scene(3);
        using var _ = host;
        while (zone.GetComponent<Plain>() is { } plain) plain.Destroy();
        // With the Plains gone the three are neighbours: A goes, B slides into its place and the
        // walk steps on to C. B's first call is thus a stay in the next step, with no enter before
        // it.
        l[0].OnEnter = self => self.Destroy();
        PhysicsScene.Sphere("Ball", Vector3.Zero, 0.5f);
        PhysicsScene.RunSteps(host, 2);
        Assert.Equal(new[] { "A:enter", "C:enter", "B:stay", "C:stay" }, log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EnabledStateChangedByAHandler_IsReadWhenTheListenerIsReached(bool enableLater)
    {
        var (host, _, log, l) = Scene(2);
        using var __ = host;
        if (enableLater)
        {
            // B is off before the ball arrives, so B:enter can only appear if Enabled is read when
            // the walk reaches B.
            l[1].Enabled = false;
            l[0].OnEnter = _ => l[1].Enabled = true;
        }
        else l[0].OnEnter = _ => l[1].Enabled = false;
        PhysicsScene.Sphere("Ball", Vector3.Zero, 0.5f);
        PhysicsScene.RunSteps(host, 2);
        Assert.Equal(enableLater
            ? new[] { "A:enter", "B:enter", "A:stay", "B:stay" }
            : new[] { "A:enter", "A:stay" }, log);
    }

    [Fact]
    public void NodeDeactivatedByAHandler_TellsNoFurtherListener()
    {
        var (host, zone, log, l) = Scene(2);
        using var _ = host;
        // Besides B's missing enter, the two further steps must add neither a stay nor an exit.
        l[0].OnEnter = _ => zone.SetActive(false);
        PhysicsScene.Sphere("Ball", Vector3.Zero, 0.5f);
        PhysicsScene.RunSteps(host, 3);
        Assert.Equal(new[] { "A:enter" }, log);
    }

    [Fact]
    public void NodeDestroyedByAHandler_TellsNoFurtherListener()
    {
        var (host, zone, log, l) = Scene(2);
        using var _ = host;
        l[0].OnEnter = _ => zone.Destroy();
        PhysicsScene.Sphere("Ball", Vector3.Zero, 0.5f);
        PhysicsScene.RunSteps(host, 3);
        Assert.Equal(new[] { "A:enter" }, log);
    }

    [Fact]
    public void ListenersAddedAndRemovedBetweenSteps_AreToldFromTheNextStep()
    {
        var (host, zone, log, l) = Scene(1);
        using var _ = host;
        PhysicsScene.Sphere("Ball", Vector3.Zero, 0.5f);
        PhysicsScene.RunSteps(host, 1);
        // L joins a contact already under way, so its first call is a stay, not an enter.
        var late = Add(zone, "L", log);
        PhysicsScene.RunSteps(host, 1);
        l[0].Destroy();
        // Adding a Plain as A goes leaves the number of components as it was, so the count alone
        // would not show that the listeners changed.
        zone.AddComponent<Plain>();
        PhysicsScene.RunSteps(host, 1);
        // No listener is left for the fourth step, so it adds nothing to the log.
        late.Destroy();
        PhysicsScene.RunSteps(host, 1);
        Assert.Equal(new[] { "A:enter", "A:stay", "L:stay", "L:stay" }, log);
    }

    [Fact]
    public void ListenerOnTheOtherSide_IsToldTheExitOfADestroyedCollider()
    {
        var (host, _, log, _) = Scene(1);
        using var __ = host;
        var ball = PhysicsScene.Sphere("Ball", Vector3.Zero, 0.5f);
        var ballLog = Add(ball, "Ball", log);
        PhysicsScene.RunSteps(host, 1);
        // Only the collider goes; the ball's node and its listener live on, so both sides hear the
        // exit in the next step.
        ball.GetComponent<SphereCollider>()!.Destroy();
        PhysicsScene.RunSteps(host, 1);
        Assert.Equal(new[] { "A:enter", "Ball:enter", "A:exit", "Ball:exit" }, log);
        Assert.True(ballLog.IsActiveAndEnabled);
    }

    [Fact]
    public void FirstContactOfANodeMadeLongBefore_AllocatesNothing()
    {
        // A late first contact (a rock first hit in the middle of a fight) must find its node's
        // listener list ready. Stand-ins without listeners take the latecomers' places first, so
        // the pair lists and the grid have their room for that many contacts there.
        using var host = GameHost.CreateHeadless();
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var zoneCounter = zone.AddComponent<Counter>();
        var counters = new Counter[8];
        var physics = host.World.GetOrAddSystem<PhysicsWorld>();
        const int count = 8;
        // Centres run from x = -0.8 to 0.74 in steps of 0.22, so balls of 0.1 lie in the zone
        // without touching each other.
        static Vector3 Inside(int i) => new(-0.8f + 0.22f * i, -0.8f, 0);
        // Z flips between 0 and 10, so the latecomers move at each step yet stay far from the
        // zone.
        static Vector3 Away(int i, int step) => new(20 + 3 * i, 0, step % 2 == 0 ? 0 : 10);
        var standIns = new Node[count];
        var latecomers = new Node[count];
        for (var i = 0; i < count; i++)
        {
            standIns[i] = PhysicsScene.Sphere("StandIn" + i, Inside(i), 0.1f);
            latecomers[i] = PhysicsScene.Sphere("Late" + i, Away(i, 0), 0.1f);
            counters[i] = latecomers[i].AddComponent<Counter>();
        }
        for (var step = 0; step < 300; step++)
        {
            for (var i = 0; i < count; i++)
            {
                latecomers[i].Position = Away(i, step);
                if (step >= 150) standIns[i].Position = Away(i, step) + new Vector3(0, 5, 0);
            }
            // Stepped directly, as in the measured call below, so the host's own frame work stays
            // out of the figure.
            physics.FixedStep();
        }
        Assert.All(counters, c => Assert.Equal(0, c.Enters));
        // Moved before the first reading, so that only the step itself is measured.
        for (var i = 0; i < count; i++) latecomers[i].Position = Inside(i);
        var before = GC.GetAllocatedBytesForCurrentThread();
        physics.FixedStep();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(counters, c => Assert.Equal(1, c.Enters));
        Assert.Equal(2 * count, zoneCounter.Enters);
    }
}
