using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// A list of handlers raised together, in the order they were added. Adding or removing during a
/// raise takes effect from the next raise. Each handler runs on its own: one that throws is logged
/// and the rest still run. Raising allocates nothing, and neither do adding and removing once the
/// buffers have grown: fight objects subscribe and unsubscribe all fight long, and with thousands
/// of subscribers a fresh array per change cost tens of kilobytes each time.
/// </summary>
/// <remarks>
/// The entries live in a growable buffer: delegates, and on per-frame hooks objects that step
/// themselves (<see cref="IFrameStep"/>), side by side in one order. A removal leaves a hole that
/// raises skip and a later compaction closes, so nothing moves per removal. A raise runs over the
/// buffer as it stands; a change made while a raise runs goes to a second buffer (a copy, made
/// once per raise, with every entry at the same place), which becomes the current one, and the
/// buffer the raise ran over is kept for reuse once no raise uses it.
/// </remarks>
public sealed class LifecycleHook<THandler> where THandler : Delegate
{
    // A THandler or an IFrameStep per slot, null for a removed one.
    private object?[] _entries = [];
    // Each delegate's target (the step object itself for a step), in step with _entries: equal
    // delegates have the same target, so a removal compares delegates only where the targets match.
    // Raises never read it, so it is changed in place.
    private object?[] _targets = [];
    private int _count;   // slots in use, holes included
    private int _holes;
    private object?[]? _spare;
    // Raises running now (a handler may raise the same hook), and whether they run over _entries.
    private int _raising;
    private bool _entriesInUse;

    public string Name { get; }

    public LifecycleHook(string name) => Name = name;

    /// <summary>Subscriptions now (delegates and step objects).</summary>
    public int Count => _count - _holes;

    public void Add(THandler? handler)
    {
        if (handler is null) return;
        PrepareChange(_count + 1);
        _targets[_count] = handler.Target;
        _entries[_count++] = handler;
    }

    /// <summary>Removes the last registration of <paramref name="handler"/>, like removing from an event.</summary>
    public void Remove(THandler? handler)
    {
        if (handler is null) return;
        var target = handler.Target;
        var targets = _targets;
        for (var i = _count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(targets[i], target) || _entries[i] is not THandler h || !h.Equals(handler)) continue;
            RemoveAt(i);
            return;
        }
    }

    /// <summary>Subscribes a step object; it runs where a delegate added now would. Per-frame hooks (of <see cref="Action"/>) only.</summary>
    internal void AddStep(IFrameStep step)
    {
        if (typeof(THandler) != typeof(Action)) throw new InvalidOperationException(Name + " takes no step objects: only hooks of Action do");
        PrepareChange(_count + 1);
        step.HookSlot = _count;
        _targets[_count] = step;
        _entries[_count++] = step;
    }

    /// <summary>Unsubscribes a step object in constant time; one that is not subscribed changes nothing.</summary>
    internal void RemoveStep(IFrameStep step)
    {
        var i = step.HookSlot;
        if ((uint)i >= (uint)_count || !ReferenceEquals(_entries[i], step))
        {
            // Not where it was put (subscribed to another hook since, or the hook was cleared): look for it.
            i = Array.LastIndexOf(_entries, step, Math.Max(0, _count - 1), _count);
            if (i < 0) return;
        }
        step.HookSlot = -1;
        RemoveAt(i);
    }

    /// <summary>Subscriptions made by <paramref name="owner"/>: delegates on it and the object itself as a step (leak checks).</summary>
    internal int CountOf(object owner)
    {
        var n = 0;
        for (var i = 0; i < _count; i++)
            if (_entries[i] is not null && ReferenceEquals(_targets[i], owner)) n++;
        return n;
    }

    public void Clear()
    {
        PrepareChange(0);
        Array.Clear(_entries, 0, _count);
        Array.Clear(_targets, 0, _count);
        _count = 0;
        _holes = 0;
    }

    private void RemoveAt(int i)
    {
        PrepareChange(_count);
        _entries[i] = null;
        _targets[i] = null;
        _holes++;
        // Holes at the end are given back at once: a list emptied from its end stays exact.
        while (_count > 0 && _entries[_count - 1] is null)
        {
            _count--;
            _holes--;
        }
    }

    /// <summary>
    /// Closes the holes, keeping the order, when no raise runs over the buffer (a running raise and
    /// the step objects' slots rely on every entry staying where it is).
    /// </summary>
    private void Compact()
    {
        var entries = _entries;
        var targets = _targets;
        var to = 0;
        for (var from = 0; from < _count; from++)
        {
            var entry = entries[from];
            if (entry is null) continue;
            if (from != to)
            {
                entries[to] = entry;
                targets[to] = targets[from];
                if (entry is IFrameStep step) step.HookSlot = to;
            }
            to++;
        }
        Array.Clear(entries, to, _count - to);
        Array.Clear(targets, to, _count - to);
        _count = to;
        _holes = 0;
    }

    /// <summary>Makes <see cref="_entries"/> safe to change and large enough for <paramref name="needed"/> entries.</summary>
    private void PrepareChange(int needed)
    {
        if (!_entriesInUse && _entries.Length < needed && _holes > 0)
        {
            // Room made by closing holes first: growing for them would keep the holes for good.
            Compact();
            needed = Math.Min(needed, _count + 1);
        }
        if (!_entriesInUse && _entries.Length >= needed) return;
        var growing = _entries.Length < needed;
        var capacity = growing ? Math.Max(4, Math.Max(needed, _entries.Length * 2)) : _entries.Length;
        var next = _spare is { } spare && spare.Length >= capacity ? spare : new object?[capacity];
        _spare = null;
        Array.Copy(_entries, next, _count);
        if (growing)
        {
            // The second buffer grows with the first: the first change made during a raise after
            // a growth (a bullet deleted by a callback of its own frame step) then finds it ready,
            // instead of copying thousands of handlers into a fresh array in the middle of a frame.
            // A buffer that a raise runs over is left behind for good: EndRaise drops it.
            _spare = new object?[next.Length];
        }
        else if (!_entriesInUse)
        {
            Array.Clear(_entries);
            _spare = _entries;
        }
        // A buffer that a raise runs over stays with that raise (EndRaise keeps it as the spare).
        _entries = next;
        if (_targets.Length < next.Length) Array.Resize(ref _targets, next.Length);
        _entriesInUse = false;
    }

    /// <summary>Starts a raise: the entries to run and how many (null ones are removed). Pair with <see cref="EndRaise"/>.</summary>
    internal object?[] BeginRaise(out int count)
    {
        // Holes are closed between raises once they are a quarter of the list: a raise skips a
        // hole for almost nothing, while a compaction touches every step object that moves.
        if (_raising == 0 && _holes > 0 && _holes >= (_count >> 2)) Compact();
        _raising++;
        _entriesInUse = true;
        count = _count;
        return _entries;
    }

    internal void EndRaise(object?[] raised)
    {
        if (--_raising > 0) return;
        _entriesInUse = false;
        if (ReferenceEquals(raised, _entries)) return;
        // The raise ran over a buffer that changes have since left behind: keep it for the next change
        // unless it is smaller than the buffer in use now (a growth left it behind).
        if (raised.Length < _entries.Length || (_spare is not null && _spare.Length >= raised.Length)) return;
        Array.Clear(raised);
        _spare = raised;
    }

    internal void Report(Exception e) =>
        Debug.LogException(new HookException($"{Name} handler failed: {e.Message}", e));

    private sealed class HookException(string message, Exception inner) : Exception(message, inner);
}

public static class LifecycleHookExtensions
{
    public static void Raise(this LifecycleHook<Action> hook)
    {
        var entries = hook.BeginRaise(out var count);
        // Read when the first step object is met: the frame's delta time stays the same through
        // the per-frame raise (it changes when the next frame begins).
        var dt = float.NaN;
        try
        {
            // One protected region around the whole run, entered again after a failure at the next
            // handler: a region per handler kept the loop's values out of registers on every call.
            var i = 0;
            while (i < count)
            {
                try
                {
                    for (; i < count; i++)
                    {
                        PrefetchAhead(entries, i, count);
                        var entry = entries[i];
                        // Bullets and members, the bulk of every fight's steps, by their sealed
                        // types: a type check and a direct call.
                        if (entry is FightBullet bullet)
                        {
                            if (float.IsNaN(dt)) dt = FrameDelta();
                            bullet.FrameStep(dt);
                        }
                        else if (entry is FightMember member)
                        {
                            if (float.IsNaN(dt)) dt = FrameDelta();
                            member.FrameStep(dt);
                        }
                        else if (entry is Action action) action();
                        else if (entry is IFrameStep step)
                        {
                            if (float.IsNaN(dt)) dt = FrameDelta();
                            step.FrameStep(dt);
                        }
                    }
                }
                catch (Exception e)
                {
                    i++;
                    hook.Report(e);
                }
            }
        }
        finally { hook.EndRaise(entries); }
    }

    public static void Raise(this LifecycleHook<Action<bool>> hook, bool flag)
    {
        var entries = hook.BeginRaise(out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                if (entries[i] is not Action<bool> handler) continue;
                try { handler(flag); }
                catch (Exception e) { hook.Report(e); }
            }
        }
        finally { hook.EndRaise(entries); }
    }

    private static float FrameDelta() => World.RequireCurrent().Time.DeltaTime;

    /// <summary>
    /// Loads ahead in three stages, each reading only what an earlier one loaded: the start of the
    /// entry a few places on, then that of a bullet nearer (its type word is in by then) its block
    /// of step fields, and for the next one its node and timer list, which that block points to.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void PrefetchAhead(object?[] entries, int i, int count)
    {
        if (i + 6 < count) Prefetch.Object(entries[i + 6]);
        if (i + 3 < count && entries[i + 3] is FightBullet later) later.PrefetchStep();
        if (i + 1 < count && entries[i + 1] is FightBullet next) next.PrefetchParts();
    }
}
