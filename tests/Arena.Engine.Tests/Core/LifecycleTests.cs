/*
 * Pins down when the engine calls a component's handlers. Recorder writes the calls it receives to
 * its Journal under its Label, and its OnUpdateDo and OnStartDo hooks let a test change the node
 * in the middle of a frame. The tests add, disable, destroy or break components, run a known
 * number of frames and compare the journal. Frame length matters where fixed steps are counted,
 * because those follow scaled time and not frames.
 */
using Arena.Engine.Hosting;
using Arena.Engine.Logging;
using Arena.Engine.Tests.Support;

namespace Arena.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Calls_ArriveInLifecycleOrder_AcrossFirstFrames()
    {
        using var host = GameHost.CreateHeadless(fixedDelta: 0.02f);
        var node = new Node("n");
        var r = node.AddComponent<Recorder>();
        var journal = r.Journal;
        // Awake and OnEnable have already run when AddComponent returns; no frame is needed.
        Assert.Equal(["r.Awake", "r.OnEnable"], journal);

        host.RunFrames(2);
        // A frame of 0.02 s is exactly one fixed step, so FixedUpdate appears once per frame.
        // Start comes before the first of them and is not repeated.
        Assert.Equal(
            ["r.Awake", "r.OnEnable", "r.Start",
             "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.EndOfFrame",
             "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.EndOfFrame"],
            journal);

        journal.Clear();
        // Destroy acts at once: both handlers are in the journal without another frame.
        node.Destroy();
        Assert.Equal(["r.OnDisable", "r.OnDestroy"], journal);
    }

    [Fact]
    public void ComponentOnInactiveNode_WakesOnlyWhenActivated()
    {
        using var host = GameHost.CreateHeadless();
        var parent = new Node("p");
        // Only the parent is switched off. The child is inactive through it, which is enough to
        // hold back even Awake.
        parent.SetActive(false);
        var child = new Node(parent, "c");
        var r = child.AddComponent<Recorder>();
        host.RunFrames(1);
        Assert.Empty(r.Journal);

        parent.SetActive(true);
        // Activation wakes the component immediately, but Start still waits for the next frame.
        Assert.Equal(["r.Awake", "r.OnEnable"], r.Journal);
        host.RunFrames(1);
        Assert.Contains("r.Start", r.Journal);
        Assert.Contains("r.Update", r.Journal);
    }

    [Fact]
    public void ComponentAddedDuringUpdate_GetsItsFirstUpdateNextFrame()
    {
        using var host = GameHost.CreateHeadless();
        var journal = new List<string>();
        var node = new Node("n");
        var a = node.AddComponent<Recorder>();
        a.Journal = journal;
        a.Label = "a";
        a.OnUpdateDo = self =>
        {
            // The handler runs in both frames, so this check keeps it from adding another
            // component in the second one.
            if (self.Node.GetComponents<Recorder>().Length > 1) return;
            var b = self.Node.AddComponent<Recorder>();
            // The new component's Awake and OnEnable ran inside AddComponent, before this
            // assignment, so they are not in the shared journal.
            b.Journal = journal;
            b.Label = "b";
        };
        host.RunFrames(1);
        Assert.DoesNotContain("b.Update", journal);
        Assert.DoesNotContain("b.Start", journal);

        journal.Clear();
        host.RunFrames(1);
        // The newcomer's Start precedes all updates of its first frame, even that of the older
        // component. The filter leaves out the other per-frame calls.
        Assert.Equal(["b.Start", "a.Update", "b.Update"], journal.Where(j => !j.Contains("Late") && !j.Contains("End") && !j.Contains("Fixed")));
    }

    [Fact]
    public void ComponentDisabledEarlierInSameFrame_IsSkipped_AndResumesWhenReenabled()
    {
        using var host = GameHost.CreateHeadless();
        var journal = new List<string>();
        var node = new Node("n");
        var a = node.AddComponent<Recorder>();
        var b = node.AddComponent<Recorder>();
        a.Journal = b.Journal = journal;
        a.Label = "a";
        b.Label = "b";
        host.RunFrames(1);

        // The first component added updates first, so it disables the second before that one's
        // turn in the same frame.
        a.OnUpdateDo = _ => b.Enabled = false;
        journal.Clear();
        host.RunFrames(1);
        Assert.DoesNotContain("b.Update", journal);
        Assert.Contains("b.OnDisable", journal);

        // The hook has to go first, or it would disable the component again in the next frame.
        // Enabling it must neither repeat Start nor lead to two updates.
        a.OnUpdateDo = null;
        b.Enabled = true;
        journal.Clear();
        host.RunFrames(1);
        Assert.Equal(1, journal.Count(j => j == "b.Update"));
        Assert.DoesNotContain("b.Start", journal);
    }

    [Fact]
    public void DisableAndReenableInOneFrame_DoesNotDoubleTheCalls()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node("n");
        var r = node.AddComponent<Recorder>();
        host.RunFrames(1);
        // No frame runs between the two assignments, so the component could be listed twice for
        // updates if leaving and rejoining were not matched up.
        r.Enabled = false;
        r.Enabled = true;
        r.Journal.Clear();
        host.RunFrames(1);
        Assert.Equal(1, r.Journal.Count(j => j == "r.Update"));
    }

    [Fact]
    public void FailingHandler_IsLogged_AndOthersStillRun()
    {
        using var host = GameHost.CreateHeadless();
        var log = new LogCapture(host.World);
        var node = new Node("n");
        // Added before the recorder, so its exception comes earlier in the frame. Three frames
        // give three log entries: a failing component is not switched off.
        node.AddComponent<Thrower>();
        var r = node.AddComponent<Recorder>();
        host.RunFrames(3);
        Assert.Equal(3, r.Journal.Count(j => j == "r.Update"));
        Assert.Equal(3, log.Of(LogType.Exception).Count(m => m.Contains("Thrower") && m.Contains("boom")));
    }

    [Fact]
    public void FixedUpdate_RunsOncePerTwentyMilliseconds_OfScaledTime()
    {
        using var host = GameHost.CreateHeadless(fixedDelta: 0.1f);
        var r = new Node("n").AddComponent<Recorder>();
        // Each frame of 0.1 s holds five steps of 0.02 s.
        host.RunFrames(3); // 0.3 s → 15 steps
        Assert.Equal(15, r.Journal.Count(j => j == "r.FixedUpdate"));

        // At scale zero no scaled time passes, so no fixed step falls due, while Update keeps
        // running once per frame.
        host.World.Time.TimeScale = 0f;
        r.Journal.Clear();
        host.RunFrames(3);
        Assert.DoesNotContain("r.FixedUpdate", r.Journal);
        Assert.Equal(3, r.Journal.Count(j => j == "r.Update"));
    }

    [Fact]
    public void FocusPauseAndQuit_ReachComponents_AndQuitOnlyOnce()
    {
        // There is no using here because Dispose is part of the test: after two Shutdown calls it
        // must not send a further quit.
        var host = GameHost.CreateHeadless();
        var r = new Node("n").AddComponent<Recorder>();
        host.World.NotifyFocus(false);
        host.World.NotifyPause(true);
        host.World.Shutdown();
        host.World.Shutdown();
        host.Dispose();
        // Skip(2) passes over Awake and OnEnable. No frame ran, so there is no Start, and the
        // exact match also shows that disposing adds no OnDisable or OnDestroy.
        Assert.Equal(["r.Focus(False)", "r.Pause(True)", "r.Quit"], r.Journal.Skip(2));
    }

    [Fact]
    public void StartCreatingComponents_StartsThemBeforeTheFirstUpdate()
    {
        using var host = GameHost.CreateHeadless();
        var journal = new List<string>();
        var a = new Node("n").AddComponent<Recorder>();
        a.Journal = journal;
        a.Label = "a";
        // Components added during Start are still started in the same frame, unlike those added
        // during Update, which wait for the next one.
        a.OnStartDo = self =>
        {
            var b = self.Node.AddComponent<Recorder>();
            b.Journal = journal;
            b.Label = "b";
        };
        host.RunFrames(1);
        Assert.True(journal.IndexOf("b.Start") < journal.IndexOf("a.Update"));
        Assert.Contains("b.Update", journal);
    }
}
