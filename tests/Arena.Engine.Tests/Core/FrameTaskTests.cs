/*
 * Runs iterator routines as tasks owned by a component and watches when they advance. StartTask
 * runs a routine up to its first yield, and the frames run by the host then resume it according to
 * what it yielded: null, a timed wait, the end of the frame, another task or a nested routine. The
 * tests read progress from a shared log or journal and from the returned task, whose IsRunning,
 * IsCompleted and Fault tell the ways of ending apart.
 */
using System.Collections;
using Arena.Engine.Hosting;
using Arena.Engine.Tests.Support;

namespace Arena.Engine.Tests.Core;

public class FrameTaskTests
{
    /// <summary>
    /// Logs a step before yielding its wait, and "end" once the last wait is over. With n waits it
    /// therefore needs n resumptions to finish. As an iterator it logs nothing until it is first
    /// advanced.
    /// </summary>
    private static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        for (var i = 0; i < waits.Length; i++)
        {
            log.Add($"step{i}");
            yield return waits[i];
        }
        log.Add("end");
    }

    [Fact]
    public void Task_RunsToFirstYieldAtOnce_ThenOneStepPerFrame()
    {
        using var host = GameHost.CreateHeadless();
        var c = new Node("n").AddComponent<Recorder>();
        var log = new List<string>();
        // Two null waits: step0 is logged inside StartTask, step1 in the first frame and "end" in
        // the second.
        var task = c.StartTask(Steps(log, null, null));
        Assert.Equal(["step0"], log);
        host.RunFrames(1);
        Assert.Equal(["step0", "step1"], log);
        host.RunFrames(1);
        Assert.Equal(["step0", "step1", "end"], log);
        Assert.True(task.IsCompleted);
    }

    [Fact]
    public void WaitForSeconds_FollowsScaledTime_AndRealtimeIgnoresTimeScale()
    {
        using var host = GameHost.CreateHeadless(fixedDelta: 0.1f);
        // At half speed a frame of 0.1 s adds 0.05 s of scaled time, so the scaled wait of 0.5 s
        // takes ten frames and the real one five.
        host.World.Time.TimeScale = 0.5f;
        var c = new Node("n").AddComponent<Recorder>();
        var scaled = c.StartTask(Steps([], new WaitForSeconds(0.5f)));
        var real = c.StartTask(Steps([], new WaitForSecondsRealtime(0.5f)));
        host.RunFrames(5); // 0.5 s real, 0.25 s scaled
        Assert.True(real.IsCompleted);
        Assert.False(scaled.IsCompleted);
        host.RunFrames(5);
        Assert.True(scaled.IsCompleted);
    }

    [Fact]
    public void WaitForEndOfFrame_ResumesAfterLateUpdate()
    {
        using var host = GameHost.CreateHeadless();
        var r = new Node("n").AddComponent<Recorder>();
        host.RunFrames(1);
        r.Journal.Clear();
        // Started between frames, the routine reaches its yield at once and is resumed in the
        // frame that follows. The journal was cleared first, so the positions compared below come
        // from that one frame.
        r.StartTask(Mark(r.Journal));
        host.RunFrames(1);
        Assert.True(r.Journal.IndexOf("task.endOfFrame") > r.Journal.IndexOf("r.LateUpdate"));

        static IEnumerator Mark(List<string> j)
        {
            yield return WaitForEndOfFrame.Instance;
            j.Add("task.endOfFrame");
        }
    }

    [Fact]
    public void Task_WaitsForAnotherTask_AndForNestedRoutines()
    {
        using var host = GameHost.CreateHeadless();
        var c = new Node("n").AddComponent<Recorder>();
        var log = new List<string>();
        // Three waits keep the inner task going for three frames, so the outer one begins waiting
        // while it is still running.
        var inner = c.StartTask(Steps(log, null, null, null));
        var outer = c.StartTask(Outer());
        host.RunFrames(10);
        Assert.True(outer.IsCompleted);
        Assert.True(log.IndexOf("outer after inner") > log.IndexOf("end"));
        Assert.Contains("nested", log);

        IEnumerator Outer()
        {
            yield return inner;
            log.Add("outer after inner");
            yield return Nested();
        }

        IEnumerator Nested()
        {
            yield return null;
            log.Add("nested");
        }
    }

    [Fact]
    public void Tasks_StopWithTheirComponent_WhenDisabledOrDestroyed()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node("n");
        var a = node.AddComponent<Recorder>();
        var b = node.AddComponent<Recorder>();
        // The array is passed as the whole waits argument, giving a hundred null waits. Neither
        // task can finish by itself in the few frames run here.
        var forever = new object?[100];
        var ta = a.StartTask(Steps([], forever));
        var tb = b.StartTask(Steps([], forever));
        host.RunFrames(2);
        a.Enabled = false;
        b.Destroy();
        host.RunFrames(1);
        Assert.False(ta.IsRunning);
        Assert.False(tb.IsRunning);
        // Being stopped is not the same as completing: a task cut short is neither running nor
        // completed.
        Assert.False(ta.IsCompleted);
        Assert.Equal(0, host.World.Tasks.RunningCount);
    }

    [Fact]
    public void FailingTask_IsLoggedAndEnds_WithoutStoppingOthers()
    {
        using var host = GameHost.CreateHeadless();
        var log = new LogCapture(host.World);
        var c = new Node("n").AddComponent<Recorder>();
        var bad = c.StartTask(Fails());
        var good = c.StartTask(Steps([], null, null));
        host.RunFrames(3);
        // The exception is thrown on the second advance, during a frame and not inside StartTask.
        // It is kept on the task as well as logged.
        Assert.IsType<InvalidOperationException>(bad.Fault);
        Assert.True(good.IsCompleted);
        Assert.Contains(log.Of(Logging.LogType.Exception), m => m.Contains("bad step"));

        static IEnumerator Fails()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }
    }
}
