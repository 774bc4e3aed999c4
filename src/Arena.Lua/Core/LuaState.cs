using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Arena.Engine.Logging;
using Arena.Lua.Native;
using static Arena.Lua.Native.LuaNative;

namespace Arena.Lua;

/// <summary>
/// The one Lua state of the game (Lua 5.4 through KeraLua) with the binding's runtime: standard
/// libraries, the "cjson" module, the 5.1 compatibility names, exported classes, the object table and
/// the core scripts. Main thread only. Every call into Lua is protected; after <see cref="Dispose"/>
/// every call is a logged no-op.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly LuaState?[] s_states = new LuaState?[256];
    private static readonly object s_statesGate = new();

    /// <summary>The marker host functions return instead of raising (see bootstrap.lua).</summary>
    internal static readonly void* ErrorMarker = (void*)NativeMemory.Alloc(1);

    private readonly KeraLua.Lua _lua;
    private readonly nint _l;
    private readonly int _id;
    private readonly int _handlerRef, _wrapRef, _defineClassRef, _cacheRef;
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private int _pendingCount;
    private bool _disposed;

    public LuaState()
    {
        lock (s_statesGate)
        {
            var id = Array.IndexOf(s_states, null, 1);
            if (id < 0) throw new InvalidOperationException("too many live Lua states");
            _id = id;
            s_states[id] = this;
        }
        _lua = new KeraLua.Lua(openLibs: false);
        _l = _lua.Handle;
        Objects = new ObjectTable();
        luaL_openlibs(_l);

        var top = lua_gettop(_l);
        // The bootstrap chunk returns the helpers; it runs protected like every chunk.
        if (!LoadEmbedded("bootstrap.lua", out var err)) throw new InvalidOperationException(err);
        lua_pushlightuserdata(_l, ErrorMarker);
        if (lua_pcall(_l, 1, 1, 0) != Ok) throw new InvalidOperationException(ToManagedString(_l, -1));
        var helpers = lua_gettop(_l);
        _handlerRef = RefField(helpers, "handler"u8);
        _wrapRef = RefField(helpers, "wrap"u8);
        _defineClassRef = RefField(helpers, "defineclass"u8);
        lua_settop(_l, top);

        // Weak-valued cache: C# object slot -> its userdata, so one object pushed twice is one userdata.
        lua_createtable(_l, 0, 0);
        lua_createtable(_l, 0, 1);
        PushUtf8(_l, "__mode"u8);
        PushUtf8(_l, "v"u8);
        lua_rawset(_l, -3);
        lua_setmetatable(_l, -2);
        _cacheRef = luaL_ref(_l, RegistryIndex);
        ReservePushedStrings();

        CJson.Open(this);
        RunEmbedded("compat51.lua");
        OpenBindingGlobals();
        lua_settop(_l, top);
    }

    /// <summary>Reads the core script modules ("luacore.lua" and what it requires). Replace it before <see cref="Start"/>.</summary>
    public ILuaFileReader? FileReader { get; set; }

    /// <summary>Where script errors and no-op calls are reported; the engine log by default.</summary>
    public Action<LogType, string> Log { get; set; } = DefaultLog;

    public bool IsDisposed => _disposed;

    /// <summary>The raw state pointer (for hand-written host functions).</summary>
    public nint Handle => _l;

    /// <summary>The current height of the Lua stack; a balanced operation leaves it unchanged.</summary>
    public int StackTop => _disposed ? 0 : lua_gettop(_l);

    internal ObjectTable Objects { get; }

    /// <summary>C# objects the scripts can still reach (one per object, however many userdata point at it); after a full Lua collection, what the scripts really keep.</summary>
    public int ObjectCount => _disposed ? 0 : Objects.Count;

    internal int Id => _id;

    /// <summary>The state that owns a host function being called (its first upvalue carries the id).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState FromCallback(nint L) => s_states[(int)(nint)lua_touserdata(L, RegistryIndex - 1)]!;

    /// <summary>Runs the core scripts: requires "luacore" through <see cref="FileReader"/>. Returns false (logged) on failure.</summary>
    public bool Start()
    {
        if (CheckDisposed("Start")) return false;
        if (!DoString("require('luacore')", "=LuaState.Start")) return false;
        CaptureValueTypes();
        return true;
    }

    /// <summary>Runs a chunk of text under <paramref name="chunkName"/>; a syntax or runtime error is logged with its traceback and answers false.</summary>
    public bool DoString(string chunk, string chunkName = "=chunk")
    {
        var error = TryDoString(chunk, chunkName);
        if (error is null) return true;
        Log(LogType.Error, error);
        return false;
    }

    /// <summary>
    /// Runs a chunk; returns null on success or the error with its traceback. A chunk name such as
    /// "main.lua" reads as "main.lua:3:" in messages; names starting with "=" or "@" are used as given.
    /// </summary>
    public string? TryDoString(string chunk, string chunkName = "=chunk")
    {
        ArgumentNullException.ThrowIfNull(chunk);
        if (CheckDisposed("DoString")) return "the Lua state is disposed";
        DrainReleases();
        var top = lua_gettop(_l);
        lua_rawgeti(_l, RegistryIndex, _handlerRef);
        var bytes = System.Text.Encoding.UTF8.GetBytes(chunk);
        var shown = chunkName.StartsWith('=') || chunkName.StartsWith('@') ? chunkName : "@" + chunkName;
        var name = System.Text.Encoding.UTF8.GetBytes(shown + "\0");
        int status;
        fixed (byte* p = bytes)
        fixed (byte* n = name)
        fixed (byte* mode = "t\0"u8)
            status = luaL_loadbufferx(_l, p, (nuint)bytes.Length, n, mode);
        if (status == Ok) status = lua_pcall(_l, 0, 0, top + 1);
        string? error = status == Ok ? null : ToManagedString(_l, -1) ?? "(error object is not a string)";
        lua_settop(_l, top);
        return error;
    }

    /// <summary>
    /// A handle to the global function <paramref name="name"/>, or null (logged) when there is none.
    /// Fetch once, call many times: the handle keeps the function even if the global changes later.
    /// </summary>
    public LuaFunction? GetFunction(string name) => GetFunction(name, logMissing: true);

    /// <summary>As <see cref="GetFunction(string)"/>; <paramref name="logMissing"/> false answers null silently.</summary>
    public LuaFunction? GetFunction(string name, bool logMissing)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (CheckDisposed("GetFunction " + name)) return null;
        var top = lua_gettop(_l);
        PushGlobalTable(_l);
        LuaBind.PushString(_l, name);
        lua_rawget(_l, -2);
        if (lua_type(_l, -1) != TFunction)
        {
            lua_settop(_l, top);
            if (logMissing) Log(LogType.Error, $"Lua function {name} not exists");
            return null;
        }
        var r = luaL_ref(_l, RegistryIndex);
        lua_settop(_l, top);
        return new LuaFunction(this, r, name);
    }

    /// <summary>Empties the Lua stack (between calls, on the main thread).</summary>
    public void ClearStack()
    {
        if (!_disposed) lua_settop(_l, 0);
    }

    /// <summary>True when a global function of that name exists.</summary>
    public bool HasFunction(string name)
    {
        if (_disposed) return false;
        var top = lua_gettop(_l);
        PushGlobalTable(_l);
        LuaBind.PushString(_l, name);
        lua_rawget(_l, -2);
        var ok = lua_type(_l, -1) == TFunction;
        lua_settop(_l, top);
        return ok;
    }

    /// <summary>
    /// Sets global <paramref name="name"/> to a host function. The function must follow the binding's
    /// rule: never raise; return <see cref="LuaBind.Error(nint, string)"/> instead.
    /// </summary>
    public void RegisterFunction(string name, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (CheckDisposed("RegisterFunction " + name)) return;
        var top = lua_gettop(_l);
        PushGlobalTable(_l);
        LuaBind.PushString(_l, name);
        PushWrapped(function);
        lua_rawset(_l, -3);
        lua_settop(_l, top);
    }

    /// <summary>Closes the state. Handles and further calls become logged no-ops.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // __gc of our userdata runs during close and reaches back into this state by id: keep it mapped until then.
        _lua.Dispose();
        Objects.Clear();
        lock (s_statesGate) s_states[_id] = null;
    }

    internal nint L => _l;

    /// <summary>Logs a call made after dispose; true when the state is gone.</summary>
    internal bool CheckDisposed(string what)
    {
        if (!_disposed) return false;
        Log(LogType.Warning, $"Lua state is disposed: {what} ignored");
        return true;
    }

    internal void EnqueueRelease(int reference)
    {
        _pendingUnrefs.Enqueue(reference);
        Interlocked.Increment(ref _pendingCount);
    }

    /// <summary>Releases handles whose owners were collected on another thread; main thread only.</summary>
    internal void DrainReleases()
    {
        while (_pendingUnrefs.TryDequeue(out var r))
        {
            Interlocked.Decrement(ref _pendingCount);
            luaL_unref(_l, RegistryIndex, r);
            ReleasedHandles++;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void DrainReleasesIfAny()
    {
        // A plain counter read: every call into Lua passes here, and the queue's own emptiness check costs more.
        if (Volatile.Read(ref _pendingCount) != 0) DrainReleases();
    }

    /// <summary>Registry references released so far (each handle once).</summary>
    internal int ReleasedHandles { get; set; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushHandler() => lua_rawgeti(_l, RegistryIndex, _handlerRef);

    /// <summary>Pushes a host function (with this state's id as upvalue) wrapped by the raising trampoline.</summary>
    internal void PushWrapped(delegate* unmanaged[Cdecl]<nint, int> function)
    {
        lua_rawgeti(_l, RegistryIndex, _wrapRef);
        PushHostFunction(function);
        // wrap() only builds a closure: it cannot fail short of memory, so an unprotected call is not needed.
        lua_pcall(_l, 1, 1, 0);
    }

    /// <summary>Pushes a raw host function carrying this state's id.</summary>
    internal void PushHostFunction(delegate* unmanaged[Cdecl]<nint, int> function)
    {
        lua_pushlightuserdata(_l, (void*)(nint)_id);
        lua_pushcclosure(_l, function, 1);
    }

    /// <summary>Pushes the userdata cache onto <paramref name="L"/>, the thread the caller works on (a coroutine's, often).</summary>
    internal void PushCache(nint L) => lua_rawgeti(L, RegistryIndex, _cacheRef);

    internal int DefineClassRef => _defineClassRef;

    private int RefField(int table, ReadOnlySpan<byte> key)
    {
        PushUtf8(_l, key);
        lua_rawget(_l, table);
        return luaL_ref(_l, RegistryIndex);
    }

    private bool LoadEmbedded(string file, out string? error)
    {
        var bytes = ReadEmbedded(file);
        var name = System.Text.Encoding.UTF8.GetBytes("=" + file + "\0");
        int status;
        fixed (byte* p = bytes)
        fixed (byte* n = name)
        fixed (byte* mode = "t\0"u8)
            status = luaL_loadbufferx(_l, p, (nuint)bytes.Length, n, mode);
        error = status == Ok ? null : ToManagedString(_l, -1);
        return status == Ok;
    }

    private void RunEmbedded(string file)
    {
        var top = lua_gettop(_l);
        PushHandler();
        if (!LoadEmbedded(file, out var error)) throw new InvalidOperationException(error);
        if (lua_pcall(_l, 0, 0, top + 1) != Ok) throw new InvalidOperationException(ToManagedString(_l, -1));
        lua_settop(_l, top);
    }

    private static byte[] ReadEmbedded(string file)
    {
        using var s = typeof(LuaState).Assembly.GetManifestResourceStream("Arena.Lua.Scripts." + file)
            ?? throw new InvalidOperationException($"missing embedded script {file}");
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    private static void DefaultLog(LogType type, string message)
    {
        if (type >= LogType.Error) Arena.Engine.Logging.Debug.LogError(message);
        else if (type == LogType.Warning) Arena.Engine.Logging.Debug.LogWarning(message);
        else Arena.Engine.Logging.Debug.Log(message);
    }
}
