using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Physics;

namespace Arena.Engine.Tests.Physics;

/// <summary>
/// The trigger pass keeps each trigger's shape in its own list beside the colliders: whatever
/// remakes, swaps or takes off a trigger's shape must reach that list, or the pass tests a shape
/// the collider no longer has (or misses the one it has).
/// </summary>
public sealed class TriggerShapeChangeTests : IDisposable
{
    private readonly GameHost _host = GameHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    public enum Change { Resized, TurnedSolidAndBack, DisabledAndEnabled, HiddenAndShown, RescaledNode }

    /// <summary>
    /// A trigger 2 wide at the origin and a small trigger 1.5 away: apart at first. Each change
    /// grows the first one to 4 wide, so the second is inside; shrunk back, they part again.
    /// </summary>
    [Theory]
    [InlineData(Change.Resized)]
    [InlineData(Change.TurnedSolidAndBack)]
    [InlineData(Change.DisabledAndEnabled)]
    [InlineData(Change.HiddenAndShown)]
    [InlineData(Change.RescaledNode)]
    public void ATriggersNewShape_IsTheOneTested_AfterEveryKindOfChange(Change change)
    {
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var box = zone.GetComponent<BoxCollider>()!;
        var log = zone.AddComponent<TriggerRecorder>();
        PhysicsScene.Sphere("Probe", new Vector3(1.5f, 0, 0), 0.2f, trigger: true);
        // A few other triggers listed around it, so list swaps move it about.
        var others = new List<Node>();
        for (var i = 0; i < 4; i++) others.Add(PhysicsScene.Sphere("Far" + i, new Vector3(20 + i * 3, 0, 0), 0.5f, trigger: true));
        PhysicsScene.RunSteps(_host, 2);
        Assert.Empty(log.Events);

        Grow(zone, box, change, grown: true);
        others[0].Destroy();
        PhysicsScene.RunSteps(_host, 2);
        Assert.Equal(new[] { "enter:Probe", "stay:Probe" }, log.Events);

        Grow(zone, box, change, grown: false);
        others[1].Destroy();
        PhysicsScene.RunSteps(_host, 2);
        Assert.Equal("exit:Probe", log.Events[^1]);
        Assert.Equal(1, log.Count("exit:Probe"));
        Assert.Equal(3, log.Events.Count);
    }

    private static void Grow(Node zone, BoxCollider box, Change change, bool grown)
    {
        var size = grown ? new Vector3(4, 4, 4) : new Vector3(2, 2, 2);
        switch (change)
        {
            case Change.Resized:
                box.Size = size;
                break;
            case Change.TurnedSolidAndBack:
                box.IsTrigger = false;
                box.Size = size;
                box.IsTrigger = true;
                break;
            case Change.DisabledAndEnabled:
                box.Enabled = false;
                box.Size = size;
                box.Enabled = true;
                break;
            case Change.HiddenAndShown:
                zone.SetActive(false);
                box.Size = size;
                zone.SetActive(true);
                break;
            case Change.RescaledNode:
                zone.LocalScale = size / 2f;
                break;
        }
    }

    [Fact]
    public void ATriggerTurnedSolid_IsFoundAsASolid_AndNotAsATrigger()
    {
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var box = zone.GetComponent<BoxCollider>()!;
        var probe = PhysicsScene.Box("Probe", new Vector3(0.5f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        var probeLog = probe.AddComponent<TriggerRecorder>();
        PhysicsScene.RunSteps(_host, 1);
        Assert.Equal(new[] { "enter:Zone" }, probeLog.Events);

        // Solid now, still overlapping the probe: the pair stays, met from the probe's side only.
        box.IsTrigger = false;
        PhysicsScene.RunSteps(_host, 1);
        Assert.Equal(new[] { "enter:Zone", "stay:Zone" }, probeLog.Events);
        Assert.Equal(1, _host.World.GetOrAddSystem<PhysicsWorld>().TriggerPairCount);

        // Two solids without a trigger between them report nothing.
        probe.GetComponent<BoxCollider>()!.IsTrigger = false;
        PhysicsScene.RunSteps(_host, 1);
        Assert.Equal("exit:Zone", probeLog.Events[^1]);
        Assert.Equal(0, _host.World.GetOrAddSystem<PhysicsWorld>().TriggerPairCount);
    }
}
