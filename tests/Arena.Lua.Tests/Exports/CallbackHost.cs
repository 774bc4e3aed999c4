namespace Arena.Lua.Tests.Exports;

/// <summary>Holds a script callback that the test fires from C# between frames.</summary>
[LuaExport]
public sealed class CallbackHost
{
    private Action<int>? _callback;
    private readonly TaskCompletionSource<string> _reply = new();

    /// <summary>A reply the test completes (or fails) later.</summary>
    public Task<string> Reply() => _reply.Task;

    public Task<int> Ready(int value) => Task.FromResult(value);

    public Task<Calculator> MakeCalculator() => Task.FromResult(new Calculator(5));

    [LuaHidden]
    public TaskCompletionSource<string> ReplySource => _reply;

    public void Listen(Action<int> callback) => _callback = callback;

    /// <summary>Fires the stored callback; false when none is stored.</summary>
    public bool Fire(int value)
    {
        if (_callback is null) return false;
        _callback(value);
        return true;
    }
}
