namespace Arena.Engine.UI;

/// <summary>
/// Handlers of one UI event with one argument. Adding or removing inside a call takes effect from
/// the next call (the handler array is replaced, never changed in place); a throwing handler is
/// logged and the others still run. Raising allocates nothing.
/// </summary>
public sealed class UIEvent<T>
{
    private Action<T>[] _handlers = [];

    public int Count => _handlers.Length;

    public void Add(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var next = new Action<T>[_handlers.Length + 1];
        _handlers.CopyTo(next, 0);
        next[^1] = handler;
        _handlers = next;
    }

    public void Remove(Action<T> handler)
    {
        var i = Array.IndexOf(_handlers, handler);
        if (i < 0) return;
        var next = new Action<T>[_handlers.Length - 1];
        Array.Copy(_handlers, 0, next, 0, i);
        Array.Copy(_handlers, i + 1, next, i, _handlers.Length - i - 1);
        _handlers = next;
    }

    public void Clear() => _handlers = [];

    public void Invoke(T argument)
    {
        var handlers = _handlers;
        for (var i = 0; i < handlers.Length; i++)
        {
            try { handlers[i](argument); }
            catch (Exception e) { UIRoot.ReportHandlerFailure(e); }
        }
    }
}
