using static Arena.Lua.Native.LuaNative;

namespace Arena.Lua;

/// <summary>
/// A Lua value held from C# by a registry reference (functions, tables). The reference is released
/// exactly once: by <see cref="Dispose"/> on the main thread, or by the collector, which hands it
/// back to the main thread. Once released, or once its state is disposed, the handle is not valid.
/// </summary>
public abstract class LuaRegistryHandle : IDisposable
{
    private protected readonly LuaState _state;
    private protected int _ref;

    private protected LuaRegistryHandle(LuaState state, int reference)
    {
        _state = state;
        _ref = reference;
    }

    ~LuaRegistryHandle()
    {
        // The collector runs on its own thread: hand the reference back to the main thread.
        var r = Interlocked.Exchange(ref _ref, 0);
        if (r != 0 && !_state.IsDisposed) _state.EnqueueRelease(r);
    }

    /// <summary>False once released or once its state is disposed.</summary>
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
}
