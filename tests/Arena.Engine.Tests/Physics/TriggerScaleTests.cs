using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Physics;

namespace Arena.Engine.Tests.Physics;

/// <summary>Many moving triggers at once: every pair's enter/stay/exit must match the exact geometry, step by step.</summary>
public class TriggerScaleTests
{
    private const int Movers = 120;
    private const float Radius = 0.5f;
    private const float BoxHalf = 1f;

    private static Vector3 BoxPosition(int i) => new((i % 6) * 4f - 10f, 0, (i / 6) * 4f - 10f);

    private static Vector3 MoverPosition(int i, int step) => new(-14f + ((i * 1.7f + step * 0.35f) % 28f), 0, (i % 24) * 1.1f - 12f);

    // Sphere against an axis-aligned box: +1 clearly overlapping, -1 clearly apart, 0 within the
    // contact tolerance of touching, where either answer is right.
    private static int Overlap(Vector3 sphere, Vector3 box)
    {
        var closest = Vector3.Clamp(sphere, box - new Vector3(BoxHalf), box + new Vector3(BoxHalf));
        var gap = Vector3.Distance(closest, sphere) - Radius;
        return gap < -0.02f ? 1 : gap > 0.02f ? -1 : 0;
    }

    [Fact]
    public void ManyMovingTriggers_EnterStayAndExit_ExactlyWhereTheyOverlapTheBoxes()
    {
        using var host = GameHost.CreateHeadless();
        var physics = host.World.GetOrAddSystem<PhysicsWorld>();
        var boxes = new Node[36];
        for (var i = 0; i < boxes.Length; i++) boxes[i] = PhysicsScene.Box("Box" + i, BoxPosition(i), new Vector3(2 * BoxHalf));
        var movers = new Node[Movers];
        var logs = new TriggerRecorder[Movers];
        for (var i = 0; i < Movers; i++)
        {
            // Movers sit on separate layers from each other so only mover-box pairs count here.
            movers[i] = PhysicsScene.Sphere("Mover" + i, MoverPosition(i, 0), Radius, trigger: true, layer: 1);
            logs[i] = movers[i].AddComponent<TriggerRecorder>();
        }
        physics.IgnoreLayerCollision(1, 1);
        var inside = new bool[Movers, boxes.Length];
        var enters = 0;
        var exits = 0;

        for (var step = 1; step <= 120; step++)
        {
            for (var i = 0; i < Movers; i++)
            {
                movers[i].Position = MoverPosition(i, step);
                logs[i].Events.Clear();
            }
            physics.FixedStep();
            for (var i = 0; i < Movers; i++)
            {
                for (var b = 0; b < boxes.Length; b++)
                {
                    var name = "Box" + b;
                    var entered = logs[i].Count("enter:" + name);
                    var stayed = logs[i].Count("stay:" + name);
                    var exited = logs[i].Count("exit:" + name);
                    var was = inside[i, b];
                    var where = $"step {step}, mover {i}, {name}: enter {entered}, stay {stayed}, exit {exited}, was inside {was}";
                    Assert.True(entered + stayed + exited <= 1, where);
                    // An event must follow from the previous state: enter only from outside, stay and exit only from inside.
                    Assert.True(was ? entered == 0 : stayed + exited == 0, where);
                    var now = entered + stayed == 1;
                    var geometry = Overlap(movers[i].Position, boxes[b].Position);
                    if (geometry != 0) Assert.True(now == geometry > 0, where);
                    if (now && !was) enters++;
                    if (!now && was) exits++;
                    inside[i, b] = now;
                }
                Assert.Equal(logs[i].Events.Count, logs[i].Events.Distinct().Count());
            }
        }
        // The scene must exercise all three kinds many times over.
        Assert.True(enters > 100 && exits > 100, $"{enters} enters, {exits} exits");
    }

    [Fact]
    public void TurningTrigger_IsTestedAtItsNewOrientation()
    {
        using var host = GameHost.CreateHeadless();
        var physics = host.World.GetOrAddSystem<PhysicsWorld>();
        var bar = PhysicsScene.Box("Bar", Vector3.Zero, new Vector3(8, 0.5f, 0.5f), trigger: true);
        var log = bar.AddComponent<TriggerRecorder>();
        PhysicsScene.Sphere("Ball", new Vector3(0, 0, 3f), 0.3f);
        physics.FixedStep();
        Assert.Empty(log.Events);

        bar.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        physics.FixedStep();
        Assert.Equal(new[] { "enter:Ball" }, log.Events);

        bar.Position = new Vector3(0, 0, 0.1f); // moved, not turned: it keeps its orientation
        physics.FixedStep();
        Assert.Equal("stay:Ball", log.Events[^1]);

        bar.Rotation = Quaternion.Identity;
        physics.FixedStep();
        Assert.Equal("exit:Ball", log.Events[^1]);
    }
}
