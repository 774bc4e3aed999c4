using System.Runtime.CompilerServices;
using Arena.Engine;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// The registry of script callbacks: global script functions by callback name, and the one way
/// the system raises them. Main thread only (the Lua state is single-threaded).
/// </summary>
/// <remarks>
/// A script error inside a raised function is logged once, with its traceback, and the raise
/// returns false; it is not thrown on into the raiser. The raisers are contact dispatch, network
/// continuations, animation events and frame steps: an exception unwinding through them would
/// skip unrelated work (the rest of a contact pass, the next queued message) for one script bug.
/// </remarks>
public sealed class EventManager : Singleton<EventManager>
{
    private const string MissingName = "CallLuaFunction错误:没有找到 ";

    // Handles live as long as the Lua state; a slot may hold null when the script lacks the function.
    // Replacing a name's handle writes into its slot, so the caches below never hold a stale handle.
    private Dictionary<string, Slot>? _luaFuncDict = new(StringComparer.Ordinal);

    private sealed class Slot(LuaFunction? function)
    {
        public LuaFunction? Function = function;
    }

    /// <summary>Stores <paramref name="luaFunc"/> under <paramref name="funcName"/>, replacing any earlier entry.</summary>
    public void AddLuaFunc(string funcName, LuaFunction? luaFunc)
    {
        _luaFuncDict ??= new Dictionary<string, Slot>(StringComparer.Ordinal);
        if (_luaFuncDict.TryGetValue(funcName, out var slot)) slot.Function = luaFunc;
        else _luaFuncDict[funcName] = new Slot(luaFunc);
    }

    /// <summary>Whether a name has an entry (possibly empty).</summary>
    public bool IsRegistered(string funcName) => _luaFuncDict?.ContainsKey(funcName) == true;

    /// <summary>
    /// The stored handle; an unknown name is looked up in the Lua state once and stored, also when
    /// the script lacks it. Null when there is no such function or no state.
    /// </summary>
    public LuaFunction? GetFunction(string funcName)
    {
        if (Find(funcName) is { } known) return known.Function;
        var state = LuaClient.Instance?.State;
        if (state is null || state.IsDisposed)
        {
            Debug.LogError(funcName + "===>" + "the Lua state is not running");
            return null;
        }
        var fn = state.GetFunction(funcName, logMissing: true);
        AddLuaFunc(funcName, fn);
        return fn;
    }

    // The raisers pass the same constant name strings every time (contact dispatch raises
    // thousands a frame), and raises of one name come in runs (one contact pass, one message
    // burst). So the last name raised is checked by reference first; names seen before are found
    // by reference in a small open-addressed table, which skips hashing their characters (and the
    // comparer calls of a dictionary); only a string not seen before is found by its text. The
    // table is bounded, in case a caller builds names as it goes: past the bound, such names are
    // found by text every time.
    private object _lastName = NoName;
    private Slot _lastSlot = NoSlot;
    private readonly (string? Name, Slot? Slot)[] _byReference = new (string?, Slot?)[ByReferenceSlots];
    private int _byReferenceCount;
    private const int ByReferenceSlots = 512, ByReferenceLimit = ByReferenceSlots / 2;
    private static readonly object NoName = new();
    private static readonly Slot NoSlot = new(null);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Slot? Find(string funcName) =>
        ReferenceEquals(funcName, _lastName) ? _lastSlot : FindByReference(funcName);

    private Slot? FindByReference(string funcName)
    {
        ArgumentNullException.ThrowIfNull(funcName);
        var table = _byReference;
        var mask = table.Length - 1;
        var i = RuntimeHelpers.GetHashCode(funcName) & mask;
        while (true)
        {
            ref var entry = ref table[i];
            if (ReferenceEquals(entry.Name, funcName)) return Remember(funcName, entry.Slot!);
            if (entry.Name is null) break;
            i = (i + 1) & mask;
        }
        if (_luaFuncDict is null || !_luaFuncDict.TryGetValue(funcName, out var slot)) return null;
        if (_byReferenceCount < ByReferenceLimit)
        {
            table[i] = (funcName, slot);
            _byReferenceCount++;
        }
        return Remember(funcName, slot);
    }

    private Slot Remember(string funcName, Slot slot)
    {
        _lastName = funcName;
        _lastSlot = slot;
        return slot;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryGet(string funcName, out LuaFunction? fn)
    {
        if (Find(funcName) is { } slot)
        {
            fn = slot.Function;
            return true;
        }
        fn = null;
        Debug.LogError(MissingName + funcName);
        return false;
    }

    // The ten fixed raises. Each answers true when the function ran without a script error.

    public bool CallLuaFunc(string funcName) =>
        TryGet(funcName, out var fn) && (fn is null || fn.Call());

    public bool CallLuaFunc(string funcName, bool isBool) =>
        TryGet(funcName, out var fn) && (fn is null || fn.Call(isBool));

    public bool CallLuaFunc(string funcName, string msg) =>
        TryGet(funcName, out var fn) && (fn is null || fn.Call(msg));

    /// <summary>As <see cref="CallLuaFunc(string, string)"/> with the text given as UTF-8 bytes (no managed string made).</summary>
    public bool CallLuaFuncUtf8(string funcName, ReadOnlySpan<byte> msg) =>
        TryGet(funcName, out var fn) && (fn is null || fn.CallUtf8(msg));

    public bool CallLuaFunc(string funcName, string key, string msg) =>
        TryGet(funcName, out var fn) && (fn is null || fn.Call(key, msg));

    public bool CallLuaFunc(string funcName, int selfId, int otherId) =>
        TryGet(funcName, out var fn) && (fn is null || fn.Call(selfId, otherId));

    public bool CallLuaFunc(string funcName, int selfId, string otherTag) =>
        TryGet(funcName, out var fn) && (fn is null || fn.Call(selfId, otherTag));

    public bool CallLuaFunc(string funcName, int selfId, string otherTag, string otherName) =>
        TryGet(funcName, out var fn) && (fn is null || fn.Call(selfId, otherTag, otherName));

    public bool CallLuaFunc(string funcName, int selfId) =>
        TryGet(funcName, out var fn) && (fn is null || fn.Call(selfId));

    public bool CallLuaFunc(string funcName, string index, Node gameObject) =>
        TryGet(funcName, out var fn) && (fn is null || fn.Call(index, gameObject));

    /// <summary>Pushes the integer first, then x, y and z.</summary>
    public bool CallLuaFunc(string funcName, int Oindex, float x, float y, float z) =>
        TryGet(funcName, out var fn) && (fn is null || fn.Call(Oindex, x, y, z));

    /// <summary>
    /// Raises any name with one value of any kind: the function comes from <see cref="GetFunction"/>
    /// (registered on first use); any failure is logged as name + "===>" + message.
    /// </summary>
    public bool CallLuaFunc<T>(string funcName, T o)
    {
        var fn = GetFunction(funcName);
        if (fn is null)
        {
            Debug.LogError(funcName + "===>" + "no such script function");
            return false;
        }
        if (fn.Call(o)) return true;
        Debug.LogError(funcName + "===>" + fn.LastError);
        return false;
    }

    /// <summary>Forgets every entry (a fresh Lua state, tests).</summary>
    internal void Clear()
    {
        _luaFuncDict?.Clear();
        Array.Clear(_byReference);
        _byReferenceCount = 0;
        _lastName = NoName;
        _lastSlot = NoSlot;
    }
}
