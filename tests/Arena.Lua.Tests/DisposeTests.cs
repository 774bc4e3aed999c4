/*
 * Checks that a disposed Lua state, and a lookup of a missing function, answer with false or null
 * and a log entry instead of an exception.
 */
using Arena.Engine.Logging;
using Arena.Lua.Tests.Support;

namespace Arena.Lua.Tests;

public class DisposeTests
{
    [Fact]
    public void CallsAfterDispose_AreLoggedNoOps()
    {
        var t = new LuaTestState();
        t.Run("function f(a, b) end");
        // The handle must be taken before Dispose, because GetFunction answers null afterwards.
        var f = t.State.GetFunction("f")!;
        t.Dispose();

        Assert.False(f.Call(1, 2));
        Assert.False(f.Call("x"));
        Assert.False(f.Invoke(out int _));
        Assert.False(t.State.DoString("x = 1"));
        Assert.Null(t.State.GetFunction("f"));
        Assert.False(t.State.Start());
        f.Dispose();
        t.State.Dispose();
        // Six calls above are refused, and at least five of them must have warned.
        Assert.True(t.Logs.Count(l => l.Type == LogType.Warning && l.Message.Contains("disposed")) >= 5);
    }

    [Fact]
    public void MissingGlobalFunction_IsLoggedAndAnswersNull()
    {
        using var t = new LuaTestState();
        Assert.Null(t.State.GetFunction("nope"));
        Assert.Contains(t.Errors, e => e.Contains("nope"));
        Assert.False(t.State.HasFunction("nope"));
    }
}
