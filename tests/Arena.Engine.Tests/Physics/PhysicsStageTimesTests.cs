/*
 * Checks that PhysicsWorld adds to a PhysicsStageTimes only while it is assigned to StageTimes. A
 * trigger and an overlapping wall give the steps real work, and steps are run before, during and
 * after the attachment.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Physics;

namespace Arena.Engine.Tests.Physics;

public class PhysicsStageTimesTests
{
    [Fact]
    public void AttachedTimes_CountOnlyTheStepsRunWhileAttached_AndResetClearsThem()
    {
        using var host = GameHost.CreateHeadless();
        var physics = host.World.GetOrAddSystem<PhysicsWorld>();
        var zone = PhysicsScene.Sphere("Zone", Vector3.Zero, 1f, trigger: true);
        zone.AddComponent<TriggerRecorder>();
        PhysicsScene.Box("Wall", new Vector3(0.5f, 0, 0), Vector3.One);
        // These two steps and the two after detaching must stay out of the count: 2 + 3 + 2 run, 3
        // are expected.
        PhysicsScene.RunSteps(host, 2);

        var times = new PhysicsStageTimes();
        physics.StageTimes = times;
        PhysicsScene.RunSteps(host, 3);
        physics.StageTimes = null;
        PhysicsScene.RunSteps(host, 2);

        Assert.Equal(3, times.Steps);
        var total = Enum.GetValues<PhysicsStage>().Sum(times.MillisecondsPerStep);
        Assert.True(total > 0, "a timed step with a trigger pair spends time somewhere");
        Assert.All(Enum.GetValues<PhysicsStage>(), s => Assert.True(times.MillisecondsPerStep(s) >= 0));

        times.Reset();
        Assert.Equal(0, times.Steps);
        // With zero steps the average must be 0, not the NaN of 0 / 0.
        Assert.All(Enum.GetValues<PhysicsStage>(), s => Assert.Equal(0, times.MillisecondsPerStep(s)));
    }
}
