using System.Runtime.CompilerServices;
using Arena.Engine.Logging;
using static Arena.Lua.Native.LuaNative;

namespace Arena.Lua;

/// <summary>
/// A handle to a Lua function (a registry reference). Calls are protected; a script error is logged
/// with its traceback, kept in <see cref="LastError"/> and answered with false. Typed calls push their
/// arguments without boxing and allocate nothing on success. Release with <see cref="Dispose"/> (or the
/// collector): the reference is released exactly once. Main thread only.
/// </summary>
public sealed partial class LuaFunction : LuaRegistryHandle
{
    internal LuaFunction(LuaState state, int reference, string name) : base(state, reference)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>The error (with traceback) of the last failed call, or null after a successful one.</summary>
    public string? LastError { get; private set; }

    /// <summary>Pushes the message handler and the function; false (logged) when the handle cannot be called.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Begin(out nint L)
    {
        if (_ref == 0 || _state.IsDisposed)
        {
            L = 0;
            LogUnusable();
            return false;
        }
        L = _state.L;
        _state.DrainReleasesIfAny();
        _state.PushHandler();
        lua_rawgeti(L, RegistryIndex, _ref);
        return true;
    }

    private void LogUnusable() => _state.Log(LogType.Warning, _state.IsDisposed
        ? $"Lua state is disposed: call of {Name} ignored"
        : $"Lua function {Name} was released: call ignored");

    // The stack is addressed from its top (handler, function, arguments), so a call needs no
    // lua_gettop: the handler sits just below the function, and after the call just below the results.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Finish(nint L, int nargs, int nresults = 0)
    {
        var status = lua_pcall(L, nargs, nresults, -(nargs + 2));
        if (status == Ok)
        {
            if (LastError is not null) LastError = null;
            // Only the message handler is left below the results: nothing to close.
            if (nresults == 0) lua_settop_plain(L, -2);
            return true;
        }
        Fail(L);
        return false;
    }

    private void Fail(nint L)
    {
        var message = ToManagedString(L, -1) ?? "(error object is not a string)";
        // The error object and the handler under it.
        lua_settop(L, -3);
        LastError = message;
        _state.Log(LogType.Error, $"{Name}: {message}");
        _state.DrainReleases();
    }

    /// <summary>Calls with no arguments.</summary>
    public bool Call()
    {
        if (!Begin(out var L)) return false;
        return Finish(L, 0);
    }

    public bool Call(int a, int b)
    {
        if (!Begin(out var L)) return false;
        lua_pushinteger(L, a);
        lua_pushinteger(L, b);
        return Finish(L, 2);
    }

    /// <summary>
    /// Calls with one string argument given as UTF-8 bytes: the script sees the same string as for
    /// <c>Call(string)</c> of that text, pushed straight from the bytes, so no managed string is made.
    /// </summary>
    public unsafe bool CallUtf8(ReadOnlySpan<byte> text)
    {
        if (!Begin(out var L)) return false;
        fixed (byte* p = text) lua_pushlstring(L, p, (nuint)text.Length);
        return Finish(L, 1);
    }

    public bool Call<T1>(T1 a)
    {
        if (!Begin(out var L)) return false;
        _state.Push(L, a);
        return Finish(L, 1);
    }

    public bool Call<T1, T2>(T1 a, T2 b)
    {
        if (!Begin(out var L)) return false;
        _state.Push(L, a);
        _state.Push(L, b);
        return Finish(L, 2);
    }

    public bool Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        if (!Begin(out var L)) return false;
        _state.Push(L, a);
        _state.Push(L, b);
        _state.Push(L, c);
        return Finish(L, 3);
    }

    public bool Call<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        if (!Begin(out var L)) return false;
        _state.Push(L, a);
        _state.Push(L, b);
        _state.Push(L, c);
        _state.Push(L, d);
        return Finish(L, 4);
    }

    /// <summary>Calls and reads the first result; false when the call fails or the result is not a <typeparamref name="TResult"/>.</summary>
    public bool Invoke<TResult>(out TResult result)
    {
        result = default!;
        if (!Begin(out var L)) return false;
        return Finish(L, 0, 1) && ReadResult(L, out result);
    }

    public bool Invoke<T1, TResult>(T1 a, out TResult result)
    {
        result = default!;
        if (!Begin(out var L)) return false;
        _state.Push(L, a);
        return Finish(L, 1, 1) && ReadResult(L, out result);
    }

    public bool Invoke<T1, T2, TResult>(T1 a, T2 b, out TResult result)
    {
        result = default!;
        if (!Begin(out var L)) return false;
        _state.Push(L, a);
        _state.Push(L, b);
        return Finish(L, 2, 1) && ReadResult(L, out result);
    }

    public bool Invoke<T1, T2, T3, TResult>(T1 a, T2 b, T3 c, out TResult result)
    {
        result = default!;
        if (!Begin(out var L)) return false;
        _state.Push(L, a);
        _state.Push(L, b);
        _state.Push(L, c);
        return Finish(L, 3, 1) && ReadResult(L, out result);
    }

    private bool ReadResult<TResult>(nint L, out TResult result)
    {
        // Below the result: the handler. Held as a height, as a failed read may leave more above it.
        var top = lua_gettop(L) - 2;
        bool ok;
        // Table results are read inside the state; conversion failures are reported, not thrown at the caller.
        try { ok = LuaBind.TryRead(_state, L, -1, out result); }
        catch (LuaArgumentException e)
        {
            result = default!;
            LastError = $"{Name}: result {e.Message}";
            ok = false;
        }
        lua_settop(L, top);
        if (!ok)
        {
            LastError ??= $"{Name}: result is not {LuaTypeNames.Of(typeof(TResult))}";
            _state.Log(LogType.Error, LastError);
        }
        return ok;
    }
}
