using System.Diagnostics;

namespace Arena.Engine.Physics;

/// <summary>
/// Wall-clock time spent in each stage of the physics steps run while attached to a world's
/// <see cref="PhysicsWorld.StageTimes"/>, summed until <see cref="Reset"/>: it shows which stage
/// a larger scene makes dearer. Detached (the default) the step reads no clock at all.
/// </summary>
public sealed class PhysicsStageTimes
{
    private static readonly int StageCount = Enum.GetValues<PhysicsStage>().Length;

    private readonly long[] _ticks = new long[StageCount];
    private long _lap;

    /// <summary>Physics steps timed since the last <see cref="Reset"/>.</summary>
    public int Steps { get; private set; }

    /// <summary>Milliseconds spent in <paramref name="stage"/> per timed step (0 before any step).</summary>
    public double MillisecondsPerStep(PhysicsStage stage) =>
        Steps == 0 ? 0 : _ticks[(int)stage] * 1e3 / Stopwatch.Frequency / Steps;

    public void Reset()
    {
        Array.Clear(_ticks);
        Steps = 0;
    }

    internal void BeginStep()
    {
        Steps++;
        _lap = Stopwatch.GetTimestamp();
    }

    /// <summary>Charges the time since the last lap to <paramref name="stage"/>.</summary>
    internal void Lap(PhysicsStage stage)
    {
        var now = Stopwatch.GetTimestamp();
        _ticks[(int)stage] += now - _lap;
        _lap = now;
    }
}
