using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// A list of handlers raised together. Adding or removing during a raise takes effect from the
/// next raise. Each handler runs on its own: one that throws is logged and the rest still run.
/// Raising allocates nothing, and neither do adding and removing once the buffers have grown:
/// fight objects subscribe and unsubscribe all fight long, and with thousands of subscribers a
/// fresh array per change cost tens of kilobytes each time.
/// </summary>
/// <remarks>
/// The handlers live in a growable buffer. A raise runs over the buffer as it stands; a change
/// made while a raise runs goes to a second buffer (a copy, made once per raise), which becomes
/// the current one, and the buffer the raise ran over is kept for reuse once no raise uses it.
/// </remarks>
public sealed class LifecycleHook<THandler> where THandler : Delegate
{
    private THandler?[] _handlers = [];
    // Each handler's target, in step with _handlers: equal delegates have the same target, so a
    // removal compares delegates only where the targets match (a bullet leaving among thousands of
    // subscribers compared every one of them before). Raises never read it, so it is changed in place.
    private object?[] _targets = [];
    private int _count;
    private THandler?[]? _spare;
    // Raises running now (a handler may raise the same hook), and whether they run over _handlers.
    private int _raising;
    private bool _handlersInUse;

    public string Name { get; }

    public LifecycleHook(string name) => Name = name;

    public int Count => _count;

    public void Add(THandler? handler)
    {
        if (handler is null) return;
        PrepareChange(_count + 1);
        _targets[_count] = handler.Target;
        _handlers[_count++] = handler;
    }

    /// <summary>Removes the last registration of <paramref name="handler"/>, like removing from an event.</summary>
    public void Remove(THandler? handler)
    {
        if (handler is null) return;
        var target = handler.Target;
        var targets = _targets;
        for (var i = _count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(targets[i], target) || !_handlers[i]!.Equals(handler)) continue;
            PrepareChange(_count);
            Array.Copy(_handlers, i + 1, _handlers, i, _count - i - 1);
            Array.Copy(_targets, i + 1, _targets, i, _count - i - 1);
            _targets[_count - 1] = null;
            _handlers[--_count] = null;
            return;
        }
    }

    public void Clear()
    {
        PrepareChange(0);
        Array.Clear(_handlers, 0, _count);
        Array.Clear(_targets, 0, _count);
        _count = 0;
    }

    /// <summary>The handlers as they stand now. Changes made while it is in use may show in it: raise through <see cref="LifecycleHookExtensions"/>.</summary>
    public ReadOnlySpan<THandler> Snapshot => new(_handlers!, 0, _count);

    /// <summary>Makes <see cref="_handlers"/> safe to change and large enough for <paramref name="needed"/> handlers.</summary>
    private void PrepareChange(int needed)
    {
        if (!_handlersInUse && _handlers.Length >= needed) return;
        var growing = _handlers.Length < needed;
        var capacity = growing ? Math.Max(4, Math.Max(needed, _handlers.Length * 2)) : _handlers.Length;
        var next = _spare is { } spare && spare.Length >= capacity ? spare : new THandler?[capacity];
        _spare = null;
        Array.Copy(_handlers, next, _count);
        if (growing)
        {
            // The second buffer grows with the first: the first change made during a raise after
            // a growth (a bullet deleted by a callback of its own frame step) then finds it ready,
            // instead of copying thousands of handlers into a fresh array in the middle of a frame.
            // A buffer that a raise runs over is left behind for good: EndRaise drops it.
            _spare = new THandler?[next.Length];
        }
        else if (!_handlersInUse)
        {
            Array.Clear(_handlers);
            _spare = _handlers;
        }
        // A buffer that a raise runs over stays with that raise (EndRaise keeps it as the spare).
        _handlers = next;
        if (_targets.Length < next.Length) Array.Resize(ref _targets, next.Length);
        _handlersInUse = false;
    }

    /// <summary>Starts a raise: the handlers to run and how many. Pair with <see cref="EndRaise"/>.</summary>
    internal THandler?[] BeginRaise(out int count)
    {
        _raising++;
        _handlersInUse = true;
        count = _count;
        return _handlers;
    }

    internal void EndRaise(THandler?[] raised)
    {
        if (--_raising > 0) return;
        _handlersInUse = false;
        if (ReferenceEquals(raised, _handlers)) return;
        // The raise ran over a buffer that changes have since left behind: keep it for the next change
        // unless it is smaller than the buffer in use now (a growth left it behind).
        if (raised.Length < _handlers.Length || (_spare is not null && _spare.Length >= raised.Length)) return;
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
        var handlers = hook.BeginRaise(out var count);
        try
        {
            // One protected region around the whole run, entered again after a failure at the next
            // handler: a region per handler kept the loop's values out of registers on every call.
            var i = 0;
            while (i < count)
            {
                try
                {
                    for (; i < count; i++) handlers[i]!();
                }
                catch (Exception e)
                {
                    i++;
                    hook.Report(e);
                }
            }
        }
        finally { hook.EndRaise(handlers); }
    }

    public static void Raise(this LifecycleHook<Action<bool>> hook, bool flag)
    {
        var handlers = hook.BeginRaise(out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                try { handlers[i]!(flag); }
                catch (Exception e) { hook.Report(e); }
            }
        }
        finally { hook.EndRaise(handlers); }
    }
}
