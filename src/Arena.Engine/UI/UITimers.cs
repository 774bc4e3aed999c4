namespace Arena.Engine.UI;

/// <summary>
/// The UI's delayed calls, counted in scaled frame time and run in the UI step. A call added
/// again while pending is moved to the new time rather than queued twice.
/// </summary>
public sealed class UITimers
{
    private readonly List<(Action Callback, double DueIn)> _pending = new();
    private readonly List<Action> _due = new();

    public int Count => _pending.Count;

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="seconds"/>.</summary>
    public void CallLater(float seconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Remove(callback);
        _pending.Add((callback, Math.Max(0, seconds)));
    }

    public bool Exists(Action callback)
    {
        for (var i = 0; i < _pending.Count; i++)
            if (_pending[i].Callback == callback) return true;
        return false;
    }

    public void Remove(Action callback)
    {
        for (var i = _pending.Count - 1; i >= 0; i--)
            if (_pending[i].Callback == callback) _pending.RemoveAt(i);
    }

    public void Clear() => _pending.Clear();

    internal void Advance(float delta)
    {
        if (_pending.Count == 0) return;
        // Due calls are taken out before any runs, so callbacks may add or remove calls freely.
        for (var i = _pending.Count - 1; i >= 0; i--)
        {
            var (callback, due) = _pending[i];
            due -= delta;
            if (due > 1e-6) { _pending[i] = (callback, due); continue; }
            _pending.RemoveAt(i);
            _due.Add(callback);
        }
        for (var i = _due.Count - 1; i >= 0; i--)
        {
            try { _due[i](); }
            catch (Exception e) { UIRoot.ReportHandlerFailure(e); }
        }
        _due.Clear();
    }
}
