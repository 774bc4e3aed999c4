namespace Arena.Game;

/// <summary>
/// A frame-driven scheduler of repeating timers, advanced by its owner once per frame on the main
/// thread. Additions and removals requested during a frame (from callbacks too) take effect at
/// the start of the next advance; at most one active timer per id survives an advance. Timer
/// objects are pooled, so a warm scheduler allocates nothing.
/// </summary>
public sealed partial class TimerSpawnHelp
{
    public readonly List<TimerSpawn> Timehelp = new();
    public readonly List<TimerSpawn> mAddtime = new();
    public readonly List<TimerSpawn> mRemove = new();
    public readonly List<TimerSpawn> ObjectPool = new();

    // Set by an advance that left nothing active and nothing queued, cleared by every addition:
    // most fight objects have no timer most of the time, and the advance then looks at one field
    // instead of three lists. The lists are changed through the methods here, never directly.
    private bool _idle;

    // Set by every queued addition or removal, cleared when an advance applies them: an advance
    // with nothing queued (every frame of a running motion) then looks at neither queue.
    private bool _pending;

    /// <summary>Queues a timer; it becomes active (replacing an active one with the same id) at the next advance.</summary>
    public void AddTimer(float interval, int number, Action<int> sender)
    {
        TimerSpawn timer;
        if (ObjectPool.Count > 0)
        {
            timer = ObjectPool[0];
            ObjectPool.RemoveAt(0);
            // A pooled timer may still sit in the removal list (removed, then cleared, in the same
            // frame); reused without this, the next advance would remove the new timer at once.
            mRemove.Remove(timer);
            timer.Generation++;
        }
        else
        {
            timer = new TimerSpawn();
        }
        timer.Current = 0;
        timer.interval = interval;
        timer.number = number;
        timer.sender = sender;
        mAddtime.Add(timer);
        _idle = false;
        _pending = true;
    }

    /// <summary>Queues the removal of the active timer with id <paramref name="number"/> (pending additions are not searched).</summary>
    public void RemoveTimer(int number)
    {
        foreach (var t in Timehelp)
        {
            if (t.number != number) continue;
            mRemove.Add(t);
            _pending = true;
            return;
        }
    }

    /// <summary>Drops every active timer into the pool now; pending additions and removals stay.</summary>
    public void Clear()
    {
        foreach (var t in Timehelp) Pool(t);
        Timehelp.Clear();
    }

    /// <summary>
    /// Drops every timer (active, queued for addition or for removal) into the pool now: the
    /// scheduler runs nothing, as a new one, but keeps its pooled timers for its owner's next life.
    /// </summary>
    public void Reset()
    {
        foreach (var t in Timehelp) Pool(t);
        foreach (var t in mAddtime) Pool(t);
        foreach (var t in ObjectPool) t.Reset();
        Timehelp.Clear();
        mAddtime.Clear();
        mRemove.Clear();
        _pending = false;
    }

    /// <summary>Advances by the engine's scaled frame time.</summary>
    public void Update() => Update(Arena.Engine.World.RequireCurrent().Time.DeltaTime);

    /// <summary>Applies the queued additions and removals, then runs every active timer for <paramref name="deltaTime"/> seconds.</summary>
    public void Update(float deltaTime)
    {
        if (_idle)
        {
            System.Diagnostics.Debug.Assert(Timehelp.Count == 0 && mAddtime.Count == 0 && mRemove.Count == 0, "a timer list was changed around the scheduler's methods");
            return;
        }
        if (_pending) ApplyQueued();
        // Callbacks may clear the list, so its length is read at every step.
        var active = Timehelp;
        for (var i = 0; i < active.Count; i++) active[i].Update(deltaTime);
        _idle = active.Count == 0 && !_pending;
    }

    /// <summary>The queued additions, then the queued removals.</summary>
    private void ApplyQueued()
    {
        _pending = false;
        if (mAddtime.Count > 0)
        {
            foreach (var added in mAddtime)
            {
                for (var i = Timehelp.Count - 1; i >= 0; i--)
                {
                    var old = Timehelp[i];
                    if (old.number != added.number) continue;
                    Timehelp.RemoveAt(i);
                    // A replaced timer goes back to the pool unless it is still waiting for removal
                    // (the removal step pools it); pooling it keeps replacements free of allocation.
                    if (!mRemove.Contains(old)) Pool(old);
                }
                Timehelp.Add(added);
            }
            mAddtime.Clear();
        }
        if (mRemove.Count > 0)
        {
            foreach (var removed in mRemove)
            {
                Timehelp.Remove(removed);
                Pool(removed);
                removed.Reset();
            }
            mRemove.Clear();
        }
    }

    private void Pool(TimerSpawn t)
    {
        if (!ObjectPool.Contains(t)) ObjectPool.Add(t);
    }
}
