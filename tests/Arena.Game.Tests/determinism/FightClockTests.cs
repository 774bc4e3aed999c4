using Arena.Game.Tests.fight;

namespace Arena.Game.Tests.determinism;

/// <summary>
/// A fight starts the world's physics steps afresh with its first object, so its steps fall on the
/// same frames of it however many frames went before; later creations leave the steps alone.
/// </summary>
public sealed class FightClockTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>The part of a physics step that the frames have built up since the last one.</summary>
    private double Phase => _w.World.Time.TimeSinceStart - _w.World.Time.FixedTime;

    public static TheoryData<string, string> FirstObjects => new()
    {
        { "member", """fm:CreateFightMember(1, "hero/knight", 0, 0, 0, 0, 0, 0)""" },
        { "obstacle", """fm:CreateFightObstacle(1, "obstacle/crate", 0, 0, 0, 0, 0, 0)""" },
    };

    [Theory]
    [MemberData(nameof(FirstObjects))]
    public void TheFirstObjectOfAFight_RestartsThePhysicsSteps_LaterOnesDoNot(string kind, string create)
    {
        _w.RunScript("fm = APP.FightManager");
        // One frame of 1/60 s builds up 1/60 s of a 0.02 s step.
        _w.RunFrames(1);
        Assert.Equal(1 / 60.0, Phase, 6);

        _w.Do(create);
        Assert.True(Math.Abs(Phase) < 1e-9, $"the first {kind} left a phase of {Phase}");

        _w.RunFrames(1);
        var phase = Phase;
        Assert.True(phase > 0.01, $"phase {phase}");
        _w.Do("""fm:CreateFightMember(2, "monster/goblin", 3, 0, 3, 0, 0, 0)""");
        _w.Do("""fm:CreateFightObstacle(2, "obstacle/barrel", -3, 0, 3, 0, 0, 0)""");
        Assert.Equal(phase, Phase, 9);

        // After the release the next fight starts its own steps.
        _w.Do("fm:Release()");
        _w.RunFrames(1);
        Assert.True(Phase > 0.001, $"phase {Phase}");
        _w.Do(create);
        Assert.True(Math.Abs(Phase) < 1e-9, $"the next fight's first {kind} left a phase of {Phase}");
        Assert.Empty(_w.Errors);
    }
}
