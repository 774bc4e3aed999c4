using Arena.Engine.Logging;

namespace Arena.Lua.Tests.Support;

/// <summary>
/// A Lua state with the core scripts and this assembly's exports, collecting log lines. Disposing it
/// fails the test when the Lua stack is not back where it started.
/// </summary>
public sealed class LuaTestState : IDisposable
{
    private readonly int _top;

    public LuaTestState(bool start = true)
    {
        State = new LuaState { FileReader = new DirectoryLuaFileReader(Path.Combine(AppContext.BaseDirectory, "LuaCore")) };
        State.Log = (type, message) => Logs.Add((type, message));
        LuaExports.Register(State);
        if (start) Assert.True(State.Start(), string.Join("\n", Logs));
        _top = State.StackTop;
    }

    public LuaState State { get; }

    public List<(LogType Type, string Message)> Logs { get; } = new();

    public IEnumerable<string> Errors => Logs.Where(l => l.Type >= LogType.Error).Select(l => l.Message);

    /// <summary>Runs a chunk and fails the test with the script error if it raises.</summary>
    public void Run(string chunk)
    {
        var error = State.TryDoString(chunk, "=test");
        Assert.True(error is null, error);
        AssertBalanced();
    }

    /// <summary>Runs a script file beside the tests (Scripts/NAME).</summary>
    public void RunFile(string name) =>
        Run(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", name)));

    /// <summary>Evaluates an expression through a global and returns it as text.</summary>
    public string? Eval(string expression)
    {
        Run("__result = tostring(" + expression + ")");
        using var f = State.GetFunction("tostring")!;
        Run("function __get() return __result end");
        using var get = State.GetFunction("__get")!;
        Assert.True(get.Invoke(out string? value), get.LastError);
        AssertBalanced();
        return value;
    }

    /// <summary>The error a chunk raises (null when it runs).</summary>
    public string? ErrorOf(string chunk)
    {
        var e = State.TryDoString(chunk, "=test");
        AssertBalanced();
        return e;
    }

    public void AssertBalanced()
    {
        if (!State.IsDisposed) Assert.Equal(_top, State.StackTop);
    }

    public void Dispose()
    {
        AssertBalanced();
        State.Dispose();
    }
}
