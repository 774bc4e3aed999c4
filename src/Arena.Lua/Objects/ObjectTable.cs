namespace Arena.Lua;

/// <summary>
/// C# objects reachable from Lua: a slot per object, found again by identity, with a count of the
/// userdata that point at the slot (a collected userdata can still be pending finalisation while a
/// new one for the same object exists). A slot is freed when its last userdata is collected.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _objects = new object?[256];
    private int[] _userdataCounts = new int[256];
    private int[] _free = new int[256];
    private int _freeCount;
    private int _next = 1; // slot 0 is never used, so a zeroed userdata reads as invalid
    private readonly Dictionary<object, int> _slots = new(ReferenceEqualityComparer.Instance);

    public int Count => _slots.Count;

    public bool TryGetSlot(object o, out int slot) => _slots.TryGetValue(o, out slot);

    public int Add(object o)
    {
        int slot;
        if (_freeCount > 0) slot = _free[--_freeCount];
        else
        {
            slot = _next++;
            if (slot >= _objects.Length)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
                Array.Resize(ref _userdataCounts, _objects.Length);
            }
        }
        _objects[slot] = o;
        _userdataCounts[slot] = 0;
        _slots[o] = slot;
        return slot;
    }

    public void AddUserdata(int slot) => _userdataCounts[slot]++;

    public object? Get(int slot) => (uint)slot < (uint)_next ? _objects[slot] : null;

    /// <summary>One userdata of the slot was collected; frees the slot after the last one.</summary>
    public void ReleaseUserdata(int slot)
    {
        if ((uint)slot >= (uint)_next || _objects[slot] is not { } o) return;
        if (--_userdataCounts[slot] > 0) return;
        _slots.Remove(o);
        _objects[slot] = null;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = slot;
    }

    public void Clear()
    {
        Array.Clear(_objects);
        _slots.Clear();
        _freeCount = 0;
        _next = 1;
    }
}
