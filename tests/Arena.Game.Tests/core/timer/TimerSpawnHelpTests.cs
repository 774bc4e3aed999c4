/*
 * Pins down when TimerSpawnHelp applies additions, removals and clearing, and how it counts time.
 * Additions and removals wait in queues until the next Update, which applies them before it fires
 * timers. Callbacks append to a shared list, so the list shows both what fired and in which order.
 * xUnit builds a new instance for each test, so the scheduler and the list start empty.
 */
namespace Arena.Game.Tests.core.timer;

public class TimerSpawnHelpTests
{
    private readonly TimerSpawnHelp _timers = new();
    private readonly List<int> _calls = new();

    private void Record(int id) => _calls.Add(id);

    [Fact]
    public void IntervalZero_FiresInTheFirstAdvance_AndEveryAdvanceAfter()
    {
        // Elapsed time is compared with the interval before the step is added, so 0 against 0
        // fires at once.
        _timers.AddTimer(0, 5, Record);
        _timers.Update(0.1f);
        Assert.Equal([5], _calls);
        _timers.Update(0.1f);
        _timers.Update(0.1f);
        Assert.Equal([5, 5, 5], _calls);
    }

    [Theory]
    // advances of 0.4 s against an interval of 1 s: first seen at the fourth advance, then the firing step counts toward the next period
    [InlineData(1f, 0.4f, 8, new[] { 4, 7 })]
    [InlineData(0.5f, 0.5f, 5, new[] { 2, 3, 4, 5 })]
    [InlineData(1f, 0.25f, 10, new[] { 5, 9 })]
    public void Steps_Accumulate_UntilTheIntervalIsReached(float interval, float step, int advances, int[] firingAdvances)
    {
        var fired = new List<int>();
        var advance = 0;
        // The lambda captures the variable, not its value, so it records the advance that is
        // running. With interval 1 and step 0.4 the time before each check is 0, 0.4, 0.8, 1.2:
        // the fourth fires, restarts at 0.4, and the seventh sees 1.2 again.
        _timers.AddTimer(interval, 0, _ => fired.Add(advance));
        for (advance = 1; advance <= advances; advance++) _timers.Update(step);
        Assert.Equal(firingAdvances, fired);
    }

    [Fact]
    public void AfterFiring_CurrentRestartsFromTheFiringStep()
    {
        _timers.AddTimer(1, 0, Record);
        for (var i = 0; i < 4; i++) _timers.Update(0.4f);
        Assert.Single(_calls);
        // The timer fired at 1.2, but the surplus of 0.2 is dropped: time restarts at zero and
        // gains only the firing step.
        Assert.Equal(0.4f, _timers.Timehelp[0].Current, 5);
    }

    [Fact]
    public void TwoAdditionsWithOneId_InOneFrame_LeaveOnlyTheSecond()
    {
        _timers.AddTimer(0, 0, _ => _calls.Add(1));
        // Both wait under the same id, and the later one overwrites the earlier before either
        // becomes active.
        _timers.AddTimer(0, 0, _ => _calls.Add(2));
        _timers.Update(0.1f);
        Assert.Equal([2], _calls);
        Assert.Single(_timers.Timehelp);
    }

    [Fact]
    public void ANewTimer_ReplacesTheActiveOneWithTheSameId()
    {
        _timers.AddTimer(0, 3, _ => _calls.Add(1));
        _timers.Update(0.1f);
        _timers.AddTimer(0, 3, _ => _calls.Add(2));
        _timers.Update(0.1f);
        Assert.Equal([1, 2], _calls);
        Assert.Single(_timers.Timehelp);
    }

    [Fact]
    public void RemovingAPendingId_DoesNothing()
    {
        _timers.AddTimer(0, 3, Record);
        // Removal applies only to active timers, and this one is still queued, so it is activated
        // and fires anyway.
        _timers.RemoveTimer(3);
        _timers.Update(0.1f);
        Assert.Equal([3], _calls);
    }

    [Fact]
    public void RemovedTimer_StopsAtTheNextAdvance_AndIsPooledCleared()
    {
        _timers.AddTimer(0, 3, Record);
        _timers.Update(0.1f);
        _timers.RemoveTimer(3);
        _timers.Update(0.1f);
        Assert.Equal([3], _calls);
        var pooled = Assert.Single(_timers.ObjectPool);
        // A pooled object goes back with its values zeroed and its callback released, so a later
        // timer inherits nothing.
        Assert.Equal((0f, 0, 0f), (pooled.interval, pooled.number, pooled.Current));
        Assert.Null(pooled.sender);
    }

    [Fact]
    public void ClearAfterAdd_InOneFrame_StillActivatesTheAddedTimer()
    {
        _timers.AddTimer(0, 1, Record);
        _timers.Update(0.1f);
        _timers.AddTimer(0, 2, Record);
        // Clear drops the active timer 1 but leaves queued additions alone, so timer 2 still
        // starts.
        _timers.Clear();
        _timers.Update(0.1f);
        Assert.Equal([1, 2], _calls);
    }

    [Fact]
    public void ATimerRemovedClearedAndReAdded_InOneFrame_IsNotLost()
    {
        _timers.AddTimer(0, 1, Record);
        _timers.Update(0.1f);
        _timers.RemoveTimer(1);
        _timers.Clear();
        // Neither the queued removal nor the clear may affect a timer added after them; timer 2
        // has to fire in both advances.
        _timers.AddTimer(0, 2, Record);
        _timers.Update(0.1f);
        _timers.Update(0.1f);
        Assert.Equal([1, 2, 2], _calls);
    }

    [Fact]
    public void ACallbackClearingAndReAdding_DoesNotCountItsStepIntoTheNewTimer()
    {
        _timers.AddTimer(0, 1, _ =>
        {
            _timers.Clear();
            _timers.AddTimer(1, 2, Record);
        });
        _timers.Update(0.4f);
        _timers.Update(0.4f);
        // Timer 2 becomes active in the second advance and gains only that step. A value of 0.8
        // would mean the step of the clearing advance was counted too.
        Assert.Equal(0.4f, _timers.Timehelp[0].Current, 5);
    }

    [Fact]
    public void ACallbackRemovingItself_CompletesTheStep_AndStopsNextAdvance()
    {
        // The removal waits for the next advance, so timer 8 still runs in this one.
        _timers.AddTimer(0, 7, id => { _calls.Add(id); _timers.RemoveTimer(id); });
        _timers.AddTimer(0, 8, Record);
        _timers.Update(0.1f);
        _timers.Update(0.1f);
        Assert.Equal([7, 8, 8], _calls);
    }

    [Fact]
    public void ACallbackClearing_EndsTheRunOfThatAdvance()
    {
        // Clearing, unlike removing, takes effect at once: timer 2, due in the same advance, is
        // not reached.
        _timers.AddTimer(0, 1, _ => { _calls.Add(1); _timers.Clear(); });
        _timers.AddTimer(0, 2, Record);
        _timers.Update(0.1f);
        Assert.Equal([1], _calls);
    }

    [Fact]
    public void AWarmScheduler_ReusesTimerObjects()
    {
        Action<int> noop = _ => { };
        // Two rounds warm the pool: a replacement needs a second object while the first is still
        // active, and from then on the two take turns.
        _timers.AddTimer(0, 0, noop);
        _timers.Update(0.1f);
        _timers.AddTimer(0, 0, noop);
        _timers.Update(0.1f);
        // The counter is per thread, so tests running on other threads do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            _timers.AddTimer(0, 0, noop);
            _timers.Update(0.1f);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void UpdateWithoutArgument_UsesTheEngineFrameTime()
    {
        using var w = new support.TestWorld();
        _timers.AddTimer(1, 0, Record);
        // One engine frame sets the frame time that the calls below reuse. At 60 frames a second,
        // 70 steps make about 1.17 s, enough for one firing and too little for two.
        w.Host.RunFrame();
        for (var i = 0; i < 70; i++) _timers.Update();
        Assert.Single(_calls);
    }

    [Fact]
    public void ASchedulerLeftWithNothing_RunsTheNextTimerAddedToIt()
    {
        // Advancing an empty scheduler must not leave it idle for good; the same is tried below
        // after its last timer is removed and after Reset.
        _timers.Update(0.1f);
        _timers.AddTimer(0, 1, Record);
        _timers.Update(0.1f);
        _timers.RemoveTimer(1);
        _timers.Update(0.1f);
        _timers.Update(0.1f);
        Assert.Equal([1], _calls);
        // Added by a callback of another scheduler's advance, as fight objects' timers start one another.
        var other = new TimerSpawnHelp();
        other.AddTimer(0, 9, _ => _timers.AddTimer(0, 2, Record));
        other.Update(0.1f);
        _timers.Update(0.1f);
        Assert.Equal([1, 2], _calls);
        _timers.Reset();
        // Timer 2 has interval 0 and would fire here again if Reset had left it active.
        _timers.Update(0.1f);
        _timers.AddTimer(0, 3, Record);
        _timers.Update(0.1f);
        Assert.Equal([1, 2, 3], _calls);
    }
}
