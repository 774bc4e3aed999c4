namespace Arena.Lua.Tests.Exports;

/// <summary>Holds a script callback that the test fires from C# between frames.</summary>
[LuaExport]
public sealed class CallbackHost
{
    private Action<int>? _callback;

    public void Listen(Action<int> callback) => _callback = callback;

    /// <summary>Fires the stored callback; false when none is stored.</summary>
    public bool Fire(int value)
    {
        if (_callback is null) return false;
        _callback(value);
        return true;
    }
}
