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

    // Handles live as long as the Lua state; an entry may hold null when the script lacks the function.
    private Dictionary<string, LuaFunction?>? _luaFuncDict = new(StringComparer.Ordinal);

    /// <summary>Stores <paramref name="luaFunc"/> under <paramref name="funcName"/>, replacing any earlier entry.</summary>
    public void AddLuaFunc(string funcName, LuaFunction? luaFunc)
    {
        _luaFuncDict ??= new Dictionary<string, LuaFunction?>(StringComparer.Ordinal);
        _luaFuncDict[funcName] = luaFunc;
        _byReference.Clear();
    }

    /// <summary>Whether a name has an entry (possibly empty).</summary>
    public bool IsRegistered(string funcName) => _luaFuncDict?.ContainsKey(funcName) == true;

    /// <summary>
    /// The stored handle; an unknown name is looked up in the Lua state once and stored, also when
    /// the script lacks it. Null when there is no such function or no state.
    /// </summary>
    public LuaFunction? GetFunction(string funcName)
    {
        _luaFuncDict ??= new Dictionary<string, LuaFunction?>(StringComparer.Ordinal);
        if (_luaFuncDict.TryGetValue(funcName, out var known)) return known;
        var state = LuaClient.Instance?.State;
        if (state is null || state.IsDisposed)
        {
            Debug.LogError(funcName + "===>" + "the Lua state is not running");
            return null;
        }
        var fn = state.GetFunction(funcName, logMissing: true);
        _luaFuncDict[funcName] = fn;
        _byReference.Clear();
        return fn;
    }

    // The raisers pass the same constant name strings every time (contact dispatch raises
    // thousands a frame): found once by text, a name is then found by its reference, which skips
    // hashing its characters. Bounded, in case a caller builds names as it goes.
    private readonly Dictionary<string, LuaFunction?> _byReference = new(ReferenceEqualityComparer.Instance);
    private const int ByReferenceLimit = 256;

    private bool TryGet(string funcName, out LuaFunction? fn)
    {
        if (_byReference.TryGetValue(funcName, out fn)) return true;
        if (_luaFuncDict is not null && _luaFuncDict.TryGetValue(funcName, out fn))
        {
            if (_byReference.Count < ByReferenceLimit) _byReference[funcName] = fn;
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
        _byReference.Clear();
    }
}
