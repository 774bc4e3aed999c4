/*
 * Follows Lua functions and tables that C# holds as delegates, LuaFunction or LuaTable handles.
 * The tests call them, pass them back and let them go, either by Dispose or through the garbage
 * collector. ReleasedHandles on the state is the shared measure: its difference before and after
 * shows that a handle was given up once and not twice.
 */
using Arena.Lua.Tests.Exports;
using Arena.Lua.Tests.Support;

namespace Arena.Lua.Tests;

public class DelegateTests
{
    [Fact]
    public void LuaFunction_AsAction_IsCalledWithItsArguments()
    {
        using var t = new LuaTestState();
        t.Run("seen = {}; Calculator():Repeat(3, function(i) seen[#seen + 1] = i end)");
        Assert.Equal("0,1,2", t.Eval("table.concat(seen, ',')"));
    }

    [Fact]
    public void StoredDelegate_CanBeCalledLater_AndItsErrorsAreLoggedNotThrown()
    {
        using var t = new LuaTestState();
        t.Run("c = Calculator(); c:Store(function(v) last = v; if v < 0 then error('negative') end end)");
        var calc = Capture(t);
        calc.Stored!(5);
        Assert.Equal("5", t.Eval("last"));
        // No script is waiting for this call, so the error has nowhere to go but the log; the line
        // also proves that nothing is thrown into C#.
        calc.Stored!(-1);
        Assert.Contains(t.Errors, e => e.Contains("negative") && e.Contains("stack traceback"));
        t.AssertBalanced();
    }

    [Fact]
    public void FunctionHandle_IsReleasedExactlyOnce()
    {
        using var t = new LuaTestState();
        t.Run("function f() end");
        var f = t.State.GetFunction("f")!;
        var before = t.State.ReleasedHandles;
        f.Dispose();
        f.Dispose();
        Assert.Equal(before + 1, t.State.ReleasedHandles);
        Assert.False(f.Call());
        Assert.Contains(t.Logs, l => l.Message.Contains("was released"));
    }

    [Fact]
    public void TableHeldFromCSharp_ComesBackAsItself_OnlyInItsOwnState_AndIsReleasedOnce()
    {
        using var t = new LuaTestState();
        using var other = new LuaTestState();
        t.Run("keep = { n = 1 }; function give() return keep end; function check(x) same = x == keep end");
        using var give = t.State.GetFunction("give")!;
        Assert.True(give.Invoke(out object? held));
        var table = Assert.IsType<LuaTable>(held);
        using (var check = t.State.GetFunction("check")!) Assert.True(check.Call<object>(table));
        Assert.Equal("true", t.Eval("same"));
        other.Run("function kind(x) seen = type(x) end");
        // The handle refers to a table inside t, so the other state receives nil, although the
        // call itself succeeds.
        using (var kind = other.State.GetFunction("kind")!) Assert.True(kind.Call<object>(table));
        Assert.Equal("nil", other.Eval("seen"));
        // The count is read after check was disposed, and give lives until the method ends, so the
        // table accounts for the single release that follows.
        var before = t.State.ReleasedHandles;
        table.Dispose();
        table.Dispose();
        Assert.Equal(before + 1, t.State.ReleasedHandles);
        Assert.False(table.IsValid);
        t.AssertBalanced();
    }

    [Fact]
    public void CollectedDelegate_ReleasesItsHandleOnceOnTheMainThread()
    {
        using var t = new LuaTestState();
        var before = t.State.ReleasedHandles;
        DropDelegate(t);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Finalizers run on their own thread. The release is expected by the end of this next
        // chunk on the test's thread, and the chunk after it must not add another.
        t.Run("local x = 1");
        Assert.Equal(before + 1, t.State.ReleasedHandles);
        t.Run("local y = 2");
        Assert.Equal(before + 1, t.State.ReleasedHandles);
    }

    /// <summary>
    /// Without inlining, no temporary of this method can linger in the caller's frame and keep the
    /// delegate reachable during GC.Collect.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void DropDelegate(LuaTestState t)
    {
        t.Run("c = Calculator(); c:Store(function() end); c.Stored = nil; c = nil");
    }

    /// <summary>
    /// Fetches the C# object behind the script global c, which the test must have set beforehand.
    /// </summary>
    private static Calculator Capture(LuaTestState t)
    {
        Calculator? captured = null;
        t.Run("function __capture() return c end");
        using var f = t.State.GetFunction("__capture")!;
        Assert.True(f.Invoke(out captured));
        return captured!;
    }
}
