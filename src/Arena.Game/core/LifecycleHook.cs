using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// A list of handlers raised together. Adding or removing during a raise takes effect from the
/// next raise (the handler array is replaced, never changed in place). Each handler runs on its
/// own: one that throws is logged and the rest still run. Raising allocates nothing.
/// </summary>
public sealed class LifecycleHook<THandler> where THandler : Delegate
{
    private THandler[] _handlers = [];

    public string Name { get; }

    public LifecycleHook(string name) => Name = name;

    public int Count => _handlers.Length;

    public void Add(THandler? handler)
    {
        if (handler is null) return;
        var next = new THandler[_handlers.Length + 1];
        _handlers.CopyTo(next, 0);
        next[^1] = handler;
        _handlers = next;
    }

    /// <summary>Removes the last registration of <paramref name="handler"/>, like removing from an event.</summary>
    public void Remove(THandler? handler)
    {
        if (handler is null) return;
        var current = _handlers;
        for (var i = current.Length - 1; i >= 0; i--)
        {
            if (!current[i].Equals(handler)) continue;
            var next = new THandler[current.Length - 1];
            Array.Copy(current, 0, next, 0, i);
            Array.Copy(current, i + 1, next, i, current.Length - i - 1);
            _handlers = next;
            return;
        }
    }

    public void Clear() => _handlers = [];

    /// <summary>The handlers as they stand now; raise over this snapshot.</summary>
    public ReadOnlySpan<THandler> Snapshot => _handlers;

    internal void Report(Exception e) =>
        Debug.LogException(new HookException($"{Name} handler failed: {e.Message}", e));

    private sealed class HookException(string message, Exception inner) : Exception(message, inner);
}

public static class LifecycleHookExtensions
{
    public static void Raise(this LifecycleHook<Action> hook)
    {
        foreach (var h in hook.Snapshot)
        {
            try { h(); }
            catch (Exception e) { hook.Report(e); }
        }
    }

    public static void Raise(this LifecycleHook<Action<bool>> hook, bool flag)
    {
        foreach (var h in hook.Snapshot)
        {
            try { h(flag); }
            catch (Exception e) { hook.Report(e); }
        }
    }
}
