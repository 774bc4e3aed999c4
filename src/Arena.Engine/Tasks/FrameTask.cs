using System.Collections;

namespace Arena.Engine.Tasks;

/// <summary>
/// A routine resumed once per frame on its owner component. Yield null for the next frame,
/// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitForEndOfFrame"/>,
/// <see cref="WaitUntil"/>, another <see cref="FrameTask"/> or a nested routine to wait for it.
/// </summary>
public sealed class FrameTask
{
    internal enum WaitKind { NextFrame, ScaledTime, RealTime, EndOfFrame, Task, Condition }

    internal readonly Component Owner;
    internal readonly IEnumerator Routine;
    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal FrameTask? WaitingFor;
    internal Func<bool>? Condition;
    internal int LastResumedFrame = -1;

    internal FrameTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    public bool IsRunning { get; private set; } = true;

    /// <summary>True once the routine has run to its end (not when stopped).</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>The exception the routine ended with, if any.</summary>
    public Exception? Fault { get; private set; }

    /// <summary>Stops the routine; it is not resumed again. Idempotent.</summary>
    public void Stop() => IsRunning = false;

    internal void Complete() { IsCompleted = true; IsRunning = false; }

    internal void Fail(Exception e) { Fault = e; IsRunning = false; }
}
