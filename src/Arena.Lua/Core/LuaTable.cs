using static Arena.Lua.Native.LuaNative;

namespace Arena.Lua;

/// <summary>
/// A Lua table held from C# (a registry reference): what a script's table becomes where an
/// exported operation takes any value (<c>object</c>), so that it can be handed back to the same
/// state later — a queued callback's argument, say — and arrive there as the very same table.
/// Opaque on this side. Released with <see cref="Dispose"/> or by the collector, exactly once.
/// </summary>
public sealed class LuaTable : IDisposable
{
    private readonly LuaState _state;
    private int _ref;

    internal LuaTable(LuaState state, int reference)
    {
        _state = state;
        _ref = reference;
    }

    ~LuaTable()
    {
        // The collector runs on its own thread: hand the reference back to the main thread.
        var r = Interlocked.Exchange(ref _ref, 0);
        if (r != 0 && !_state.IsDisposed) _state.EnqueueRelease(r);
    }

    /// <summary>False once released or once its state is disposed: it then pushes as nil.</summary>
    public bool IsValid => _ref != 0 && !_state.IsDisposed;

    internal LuaState State => _state;

    internal int Reference => _ref;

    public void Dispose()
    {
        var r = Interlocked.Exchange(ref _ref, 0);
        GC.SuppressFinalize(this);
        if (r == 0 || _state.IsDisposed) return;
        luaL_unref(_state.L, RegistryIndex, r);
        _state.ReleasedHandles++;
    }

    public override string ToString() => "LuaTable";
}
