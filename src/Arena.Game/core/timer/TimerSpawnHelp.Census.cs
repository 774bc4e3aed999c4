using System.Runtime.CompilerServices;
using Arena.Engine;

namespace Arena.Game;

public sealed partial class TimerSpawnHelp
{
    /// <summary>
    /// Every scheduler made in a world, held weakly: the census counts the timers of those still
    /// reachable, so a fight object that is gone but kept its timers shows up, and one that was
    /// collected does not.
    /// </summary>
    private static readonly WorldLocal<List<WeakReference<TimerSpawnHelp>>> Schedulers = new(static () => new());

    // Dead entries are dropped when the list has doubled since the last sweep, so a long game of
    // short-lived owners keeps the list at about twice the schedulers alive.
    private static readonly WorldLocal<StrongBox<int>> SweepAt = new(static () => new StrongBox<int>(64));

    public TimerSpawnHelp()
    {
        var list = Schedulers.Value;
        list.Add(new WeakReference<TimerSpawnHelp>(this));
        var sweep = SweepAt.Value;
        if (list.Count < sweep.Value) return;
        list.RemoveAll(static w => !w.TryGetTarget(out _));
        sweep.Value = Math.Max(64, list.Count * 2);
    }

    /// <summary>Timers that the next advance of their scheduler would run: the active ones and the queued additions, less the queued removals.</summary>
    public int LiveTimerCount
    {
        get
        {
            var removed = 0;
            foreach (var t in mRemove)
                if (Timehelp.Contains(t)) removed++;
            return Timehelp.Count - removed + mAddtime.Count;
        }
    }

    /// <summary>
    /// The timers of every reachable scheduler of the current world (main thread). Call after a
    /// full garbage collection for a figure that only counts what is really kept.
    /// </summary>
    public static int CountLiveTimers()
    {
        var total = 0;
        foreach (var weak in Schedulers.Value)
            if (weak.TryGetTarget(out var scheduler)) total += scheduler.LiveTimerCount;
        return total;
    }
}
