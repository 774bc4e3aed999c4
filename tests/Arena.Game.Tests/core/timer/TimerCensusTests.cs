/*
 * Checks CountLiveTimers, which sums the timers of the schedulers belonging to the current host.
 * Each test therefore creates its host before its schedulers.
 */
using System.Runtime.CompilerServices;
using Arena.Engine.Hosting;

namespace Arena.Game.Tests.core.timer;

public class TimerCensusTests
{
    private static void Nothing(int id)
    {
    }

    [Fact]
    public void TheCensus_CountsActiveAndQueuedTimers_LessQueuedRemovals_OfEveryReachableScheduler()
    {
        using var host = GameHost.CreateHeadless();
        var a = new TimerSpawnHelp();
        var b = new TimerSpawnHelp();
        a.AddTimer(1f, 1, Nothing);
        a.AddTimer(1f, 2, Nothing);
        b.AddTimer(1f, 1, Nothing);
        // Nothing has been advanced yet, so these three are still queued and count already.
        Assert.Equal(3, TimerSpawnHelp.CountLiveTimers());

        a.Update(0.1f);
        b.Update(0.1f);
        // An addition under an id already active replaces it at the next advance: still one timer.
        b.AddTimer(0.5f, 1, Nothing);
        b.Update(0.1f);
        a.RemoveTimer(2);
        // Two active timers less one queued removal leave one, before any advance applies the
        // removal.
        Assert.Equal(1, a.LiveTimerCount);
        Assert.Equal(1, b.LiveTimerCount);
        Assert.Equal(2, TimerSpawnHelp.CountLiveTimers());

        a.Clear();
        Assert.Equal(1, TimerSpawnHelp.CountLiveTimers());
        b.Clear();
        Assert.Equal(0, TimerSpawnHelp.CountLiveTimers());
    }

    [Fact]
    public void ASchedulerNothingReaches_IsNotCounted_AndEachWorldCountsItsOwn()
    {
        using var first = GameHost.CreateHeadless();
        var kept = new TimerSpawnHelp();
        kept.AddTimer(1f, 7, Nothing);
        AbandonSchedulerWithTimers();
        // The first collection finds the abandoned scheduler, pending finalizers run, and the
        // second collection frees what they held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(1, TimerSpawnHelp.CountLiveTimers());

        using var second = GameHost.CreateHeadless();
        Assert.Equal(0, TimerSpawnHelp.CountLiveTimers());
        // Without this the runtime could treat kept as dead earlier and collect it, and the count
        // of 1 above could fail.
        GC.KeepAlive(kept);
    }

    /// <summary>
    /// Inlining could leave the local in the caller's frame, where it might keep the scheduler
    /// reachable during the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AbandonSchedulerWithTimers()
    {
        var gone = new TimerSpawnHelp();
        for (var i = 0; i < 5; i++) gone.AddTimer(1f, i, Nothing);
    }
}
