using Arena.Lua.Tests.Support;
using static Arena.Lua.Native.LuaNative;

namespace Arena.Lua.Tests;

/// <summary>
/// A handle's call finds its message handler and cleans up relative to the top of the stack: what
/// lies below (a host call's arguments, a caller's values) must stay as it was, for every arity
/// and outcome, and an error must reach the handler that adds the traceback.
/// </summary>
public unsafe class FunctionCallStackTests
{
    private const string Scripts = """
        seen = {}
        function record(...) seen[#seen + 1] = table.concat({...}, "|") end
        function fail(...) error("failed with " .. select("#", ...) .. " arguments") end
        function sum(...) local s = 0; for _, v in ipairs({...}) do s = s + v end; return s end
        function text() return "not a number" end
        """;

    private static LuaTestState Prepared()
    {
        var t = new LuaTestState();
        t.Run(Scripts);
        return t;
    }

    private static bool CallWith(LuaFunction f, int arity) => arity switch
    {
        0 => f.Call(),
        1 => f.Call(1),
        2 => f.Call(1, 2),
        3 => f.Call(1, 2, 3),
        _ => f.Call(1, 2, 3, 4),
    };

    private static bool InvokeWith(LuaFunction f, int arity, out int result)
    {
        switch (arity)
        {
            case 0: return f.Invoke(out result);
            case 1: return f.Invoke(1, out result);
            case 2: return f.Invoke(1, 2, out result);
            default: return f.Invoke(1, 2, 3, out result);
        }
    }

    // Two values under the call, as a host function's arguments would be.
    private static void PushBelow(LuaState s)
    {
        PushUtf8(s.Handle, "below"u8);
        lua_pushinteger(s.Handle, 42);
    }

    private static void AssertBelowIntact(LuaTestState t)
    {
        var L = t.State.Handle;
        Assert.Equal(2, t.State.StackTop);
        Assert.Equal("below", ToManagedString(L, 1));
        Assert.Equal(42, lua_tointegerx(L, 2, null));
        lua_settop(L, 0);
        t.AssertBalanced();
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "1")]
    [InlineData(2, "1|2")]
    [InlineData(3, "1|2|3")]
    [InlineData(4, "1|2|3|4")]
    public void Call_PassesItsArguments_AndLeavesTheStackBelowAsItWas(int arity, string expected)
    {
        using var t = Prepared();
        using var record = t.State.GetFunction("record")!;
        PushBelow(t.State);
        Assert.True(CallWith(record, arity));
        Assert.Null(record.LastError);
        AssertBelowIntact(t);
        Assert.Equal(expected, t.Eval("seen[1]"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void FailingCall_ReachesTheTracebackHandler_AndLeavesTheStackBelowAsItWas(int arity)
    {
        using var t = Prepared();
        using var fail = t.State.GetFunction("fail")!;
        PushBelow(t.State);
        Assert.False(CallWith(fail, arity));
        AssertBelowIntact(t);
        Assert.Contains($"failed with {arity} arguments", fail.LastError);
        Assert.Contains("stack traceback", fail.LastError);
        Assert.Contains(t.Errors, e => e.StartsWith("fail: ", StringComparison.Ordinal) && e.Contains("stack traceback"));

        // The next call of the same handle succeeds and clears the error.
        using var record = t.State.GetFunction("record")!;
        Assert.True(record.Call(7));
        Assert.Equal("7", t.Eval("seen[1]"));
        t.AssertBalanced();
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 6)]
    public void Invoke_ReadsTheResult_AndLeavesTheStackBelowAsItWas(int arity, int expected)
    {
        using var t = Prepared();
        using var sum = t.State.GetFunction("sum")!;
        PushBelow(t.State);
        Assert.True(InvokeWith(sum, arity, out var result));
        Assert.Equal(expected, result);
        AssertBelowIntact(t);
    }

    [Theory]
    [InlineData("text", "result is not")]
    [InlineData("fail", "failed with 0 arguments")]
    public void FailedInvoke_ReportsWhy_AndLeavesTheStackBelowAsItWas(string function, string error)
    {
        using var t = Prepared();
        using var f = t.State.GetFunction(function)!;
        PushBelow(t.State);
        Assert.False(f.Invoke(out int _));
        Assert.Contains(error, f.LastError);
        AssertBelowIntact(t);
    }

    [Fact]
    public void NestedCalls_FromAHostFunction_FindTheirOwnHandler()
    {
        using var t = Prepared();
        // Lua -> C# Apply -> Lua callback that fails: the inner call's error is logged with its
        // traceback; the outer call goes on with the default result.
        t.Run("""
            function outer(v)
              local c = Calculator()
              local r = c:Apply(function(x) fail(x) end, v)
              record("outer", v, r)
            end
            """);
        using var outer = t.State.GetFunction("outer")!;
        PushBelow(t.State);
        Assert.True(outer.Call(3));
        AssertBelowIntact(t);
        Assert.Equal("outer|3|0", t.Eval("seen[1]"));
        Assert.Contains(t.Errors, e => e.Contains("failed with 1 arguments") && e.Contains("stack traceback"));
    }
}
