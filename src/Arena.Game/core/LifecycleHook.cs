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
        _handlers[_count++] = handler;
    }

    /// <summary>Removes the last registration of <paramref name="handler"/>, like removing from an event.</summary>
    public void Remove(THandler? handler)
    {
        if (handler is null) return;
        for (var i = _count - 1; i >= 0; i--)
        {
            if (!_handlers[i]!.Equals(handler)) continue;
            PrepareChange(_count);
            Array.Copy(_handlers, i + 1, _handlers, i, _count - i - 1);
            _handlers[--_count] = null;
            return;
        }
    }

    public void Clear()
    {
        PrepareChange(0);
        Array.Clear(_handlers, 0, _count);
        _count = 0;
    }

    /// <summary>The handlers as they stand now. Changes made while it is in use may show in it: raise through <see cref="LifecycleHookExtensions"/>.</summary>
    public ReadOnlySpan<THandler> Snapshot => new(_handlers!, 0, _count);

    /// <summary>Makes <see cref="_handlers"/> safe to change and large enough for <paramref name="needed"/> handlers.</summary>
    private void PrepareChange(int needed)
    {
        if (!_handlersInUse && _handlers.Length >= needed) return;
        var capacity = _handlers.Length >= needed ? _handlers.Length : Math.Max(4, Math.Max(needed, _handlers.Length * 2));
        var next = _spare is { } spare && spare.Length >= capacity ? spare : new THandler?[capacity];
        _spare = null;
        Array.Copy(_handlers, next, _count);
        // A buffer that a raise runs over stays with that raise (EndRaise keeps it); any other is kept now.
        if (!_handlersInUse)
        {
            Array.Clear(_handlers);
            _spare = _handlers;
        }
        _handlers = next;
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
        // The raise ran over a buffer that changes have since left behind: keep it for the next change.
        Array.Clear(raised);
        if (_spare is null || _spare.Length < raised.Length) _spare = raised;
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
            for (var i = 0; i < count; i++)
            {
                try { handlers[i]!(); }
                catch (Exception e) { hook.Report(e); }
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
