/*
 * Keeps a list of routines and moves each forward a step when its wait is over. Start runs a new
 * routine to its first yield; after that, ResumeFrame and ResumeEndOfFrame each pass over the
 * list, test owner and wait, and call Advance. Advance runs the routine to its next yield, and
 * SetWait turns the yielded object into the wait that later passes test. Finished tasks are only
 * flagged until a pass ends and removes them.
 */
using System.Collections;

namespace Arena.Engine.Tasks;

/// <summary>Runs the world's frame tasks: after Update each frame, and after drawing for end-of-frame waits.</summary>
public sealed class FrameTaskScheduler
{
    private readonly World _world;
    private readonly List<FrameTask> _tasks = new();
    private readonly Predicate<FrameTask> _isFinished = t => !t.IsRunning;

    internal FrameTaskScheduler(World world) => _world = world;

    public int RunningCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tasks) if (t.IsRunning) n++;
            return n;
        }
    }

    internal FrameTask Start(Component owner, IEnumerator routine)
    {
        var task = new FrameTask(owner, routine);
        _tasks.Add(task);
        // The routine runs up to its first yield at once.
        Advance(task);
        return task;
    }

    internal void StopAll(Component owner)
    {
        foreach (var t in _tasks)
            if (ReferenceEquals(t.Owner, owner)) t.Stop();
    }

    internal void ResumeFrame() => Resume(endOfFrame: false);

    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        // Tasks started during the pass are appended beyond this count and wait for a later pass.
        var count = _tasks.Count;
        var frame = _world.Time.FrameCount;
        for (var i = 0; i < count; i++)
        {
            var t = _tasks[i];
            // A task started during Update of frame 10 is skipped by that frame's main pass and
            // resumes in frame 11; the end-of-frame pass ignores the stamp, so an end-of-frame
            // wait still ends in frame 10.
            if (!t.IsRunning || t.LastResumedFrame == frame && !endOfFrame) continue;
            // An inactive owner ends its tasks for good; enabling it again does not continue them.
            if (!t.Owner.IsActiveAndEnabled) { t.Stop(); continue; }
            if (endOfFrame != (t.Wait == FrameTask.WaitKind.EndOfFrame)) continue;
            if (!IsReady(t)) continue;
            Advance(t);
        }
        _tasks.RemoveAll(_isFinished);
    }

    /// <summary>
    /// The 1e-9 margin absorbs rounding: a clock at 0.9999999999 meets a target of 1. Waiting on a
    /// task also ends when that task is stopped or fails.
    /// </summary>
    private bool IsReady(FrameTask t) => t.Wait switch
    {
        FrameTask.WaitKind.NextFrame => true,
        FrameTask.WaitKind.EndOfFrame => true,
        FrameTask.WaitKind.ScaledTime => _world.Time.TimeSinceStart >= t.WaitUntilTime - 1e-9,
        FrameTask.WaitKind.RealTime => _world.Time.RealtimeSinceStartup >= t.WaitUntilTime - 1e-9,
        FrameTask.WaitKind.Task => t.WaitingFor is null || !t.WaitingFor.IsRunning,
        FrameTask.WaitKind.Condition => Check(t),
        _ => true,
    };

    private bool Check(FrameTask t)
    {
        try { return t.Condition is null || t.Condition(); }
        catch (Exception e)
        {
            t.Fail(e);
            _world.Log.Exception(e, $"frame task condition on '{t.Owner.Name}'");
            return false;
        }
    }

    private void Advance(FrameTask t)
    {
        t.LastResumedFrame = _world.Time.FrameCount;
        bool more;
        try { more = t.Routine.MoveNext(); }
        catch (Exception e)
        {
            t.Fail(e);
            _world.Log.Exception(e, $"frame task on {t.Owner.GetType().Name} '{t.Owner.Name}'");
            return;
        }
        // Returning here keeps a task that stopped itself from being marked completed.
        if (!t.IsRunning) return; // stopped from inside
        if (!more) { t.Complete(); return; }
        SetWait(t, t.Routine.Current);
    }

    private void SetWait(FrameTask t, object? yielded)
    {
        t.WaitingFor = null;
        t.Condition = null;
        switch (yielded)
        {
            case null:
                t.Wait = FrameTask.WaitKind.NextFrame;
                break;
            case WaitForSeconds s:
                t.Wait = FrameTask.WaitKind.ScaledTime;
                t.WaitUntilTime = _world.Time.TimeSinceStart + s.Seconds;
                break;
            case WaitForSecondsRealtime r:
                t.Wait = FrameTask.WaitKind.RealTime;
                t.WaitUntilTime = _world.Time.RealtimeSinceStartup + r.Seconds;
                break;
            case WaitForEndOfFrame:
                t.Wait = FrameTask.WaitKind.EndOfFrame;
                break;
            case WaitUntil u:
                t.Wait = FrameTask.WaitKind.Condition;
                t.Condition = u.Condition;
                break;
            case FrameTask other:
                t.Wait = FrameTask.WaitKind.Task;
                t.WaitingFor = other;
                break;
            case IEnumerator nested:
                t.Wait = FrameTask.WaitKind.Task;
                // The nested routine becomes a separate task of the same owner and runs to its
                // first yield here. Even if it ends at once, the parent resumes no earlier than
                // the next frame. Stopping the parent alone leaves it running.
                t.WaitingFor = Start(t.Owner, nested);
                break;
            default:
                // Anything else waits one frame, as null does.
                t.Wait = FrameTask.WaitKind.NextFrame;
                break;
        }
    }
}
