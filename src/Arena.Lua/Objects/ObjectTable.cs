using System.Runtime.CompilerServices;

namespace Arena.Lua;

/// <summary>
/// C# objects reachable from Lua: a slot per object, found again by identity, with a count of the
/// userdata that point at the slot (a collected userdata can still be pending finalisation while a
/// new one for the same object exists). A slot is freed when its last userdata is collected.
/// Objects that live several lives (<see cref="ILuaReusable"/>) keep their slot across lives; a
/// userdata of an ended life resolves to the object's stand-in instead.
/// </summary>
internal sealed class ObjectTable
{
    // Sized for a fight's worth of objects from the start: userdata wait for Lua's collector, so a
    // few thousand handles are pending at once in a busy fight, and each growth of the slot map in
    // the middle of one copies it whole (tens of kilobytes at a time).
    private const int InitialSlots = 4096;

    private object?[] _objects = new object?[InitialSlots];
    private int[] _userdataCounts = new int[InitialSlots];
    // The object again, typed, when it lives several lives: reading its life then needs no cast.
    private ILuaReusable?[] _reusable = new ILuaReusable?[InitialSlots];
    private int[] _free = new int[InitialSlots];
    private int _freeCount;
    private int _next = 1; // slot 0 is never used, so a zeroed userdata reads as invalid
    private readonly Dictionary<object, int> _slots = new(InitialSlots, ReferenceEqualityComparer.Instance);

    public int Count => _slots.Count;

    // By identity through the dictionary: a slot kept on the object itself (read through an
    // interface) measured no cheaper than this look-up, whose hash sits in the object's header.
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
                Array.Resize(ref _reusable, _objects.Length);
            }
        }
        _objects[slot] = o;
        _reusable[slot] = o as ILuaReusable;
        _userdataCounts[slot] = 0;
        _slots[o] = slot;
        return slot;
    }

    public void AddUserdata(int slot) => _userdataCounts[slot]++;

    public object? Get(int slot) => (uint)slot < (uint)_next ? _objects[slot] : null;

    /// <summary>The object in <paramref name="slot"/> when it lives several lives, else null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ILuaReusable? ReusableAt(int slot) => (uint)slot < (uint)_next ? _reusable[slot] : null;

    /// <summary>
    /// The object a userdata of <paramref name="slot"/> made in <paramref name="life"/> reaches: the
    /// object itself, or for a life that ended its stand-in (null when the slot is empty).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Resolve(int slot, int life, int tag)
    {
        if ((uint)slot >= (uint)_next) return null;
        var r = _reusable[slot];
        if (r is null) return _objects[slot];
        return r.LuaLife == life ? r : r.EndedLife(tag);
    }

    /// <summary>One userdata of the slot was collected; frees the slot after the last one.</summary>
    public void ReleaseUserdata(int slot)
    {
        if ((uint)slot >= (uint)_next || _objects[slot] is not { } o) return;
        if (--_userdataCounts[slot] > 0) return;
        _slots.Remove(o);
        _objects[slot] = null;
        _reusable[slot] = null;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = slot;
    }

    public void Clear()
    {
        Array.Clear(_objects);
        Array.Clear(_reusable);
        _slots.Clear();
        _freeCount = 0;
        _next = 1;
    }
}
