using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Physics;

namespace Arena.Engine.Tests.Physics;

/// <summary>The raise over many pairs at once, where the walk reads pairs ahead of the one it raises.</summary>
public class TriggerDispatchTests
{
    private const int Balls = 24;

    [Fact]
    public void ManyPairs_RaiseOnBothSidesInCreationOrder_WhenTheFirstEnterTakesTheOtherCollidersOff()
    {
        using var host = GameHost.CreateHeadless();
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zoneLog = zone.AddComponent<TriggerRecorder>();
        var balls = new Node[Balls];
        var ballLogs = new TriggerRecorder[Balls];
        for (var i = 0; i < Balls; i++)
        {
            balls[i] = PhysicsScene.Sphere("Ball" + i, new Vector3(i * 0.1f - 1.2f, 0, 0), 0.25f);
            ballLogs[i] = balls[i].AddComponent<TriggerRecorder>();
        }
        var remover = zone.AddComponent<RemoverOnFirstEnter>();
        remover.Targets = balls;

        PhysicsScene.RunSteps(host, 1);
        // The pairs were found before the raise: every one is raised, also on the balls whose
        // colliders the first handler took off their bodies meanwhile.
        Assert.Equal(Enumerable.Range(0, Balls).Select(i => "enter:Ball" + i), zoneLog.Events);
        for (var i = 0; i < Balls; i++) Assert.Equal(new[] { "enter:Zone" }, ballLogs[i].Events);

        PhysicsScene.RunSteps(host, 2);
        Assert.Equal(Enumerable.Range(0, Balls).Select(i => "exit:Ball" + i), zoneLog.Events.Skip(Balls));
        for (var i = 0; i < Balls; i++) Assert.Equal(new[] { "enter:Zone", "exit:Zone" }, ballLogs[i].Events);
    }

    private sealed class RemoverOnFirstEnter : Component, ITriggerListener
    {
        public Node[] Targets = [];
        private bool _done;

        public void OnTriggerEnter(Collider other)
        {
            if (_done) return;
            _done = true;
            foreach (var n in Targets) n.GetComponent<SphereCollider>()!.Enabled = false;
        }

        public void OnTriggerStay(Collider other) { }
        public void OnTriggerExit(Collider other) { }
    }
}
