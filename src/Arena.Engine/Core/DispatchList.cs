namespace Arena.Engine;

/// <summary>
/// Components receiving one lifecycle call. Additions and removals made while a dispatch runs
/// take effect from the next dispatch; a component removed meanwhile is skipped, so a disabled
/// or destroyed component is never called. Steady-state dispatch allocates nothing.
/// </summary>
internal sealed class DispatchList
{
    private readonly List<Component> _items = new();
    private readonly List<Component> _pending = new();
    private readonly Predicate<Component> _dropIfStale;
    private readonly int _bit;
    private bool _hasRemovals;

    public DispatchList(int bit)
    {
        _bit = bit;
        _dropIfStale = c =>
        {
            if ((c.MemberMask & _bit) != 0) return false;
            c.PresentMask &= ~_bit;
            return true;
        };
    }

    public int Bit => _bit;

    public void Add(Component c)
    {
        if ((c.MemberMask & _bit) != 0) return;
        c.MemberMask |= _bit;
        // Still physically listed after a remove in the same frame: just revive the membership.
        if ((c.PresentMask & _bit) != 0) return;
        c.PresentMask |= _bit;
        _pending.Add(c);
    }

    public void Remove(Component c)
    {
        if ((c.MemberMask & _bit) == 0) return;
        c.MemberMask &= ~_bit;
        _hasRemovals = true;
    }

    /// <summary>Applies queued changes and returns the items to iterate by index up to <paramref name="count"/>.</summary>
    public List<Component> Begin(out int count)
    {
        if (_hasRemovals)
        {
            _items.RemoveAll(_dropIfStale);
            _pending.RemoveAll(_dropIfStale);
            _hasRemovals = false;
        }
        if (_pending.Count > 0)
        {
            _items.AddRange(_pending);
            _pending.Clear();
        }
        count = _items.Count;
        return _items;
    }

    public bool IsMember(Component c) => (c.MemberMask & _bit) != 0;
}
