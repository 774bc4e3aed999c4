/*
 * Traces errors across the border between C# and Lua in both directions. Exported calls that fail
 * become Lua errors which pcall can catch; errors that escape a script come back to C# as text
 * with a traceback, through LastError, ErrorOf or the log. After failures the tests also check
 * that the stack is balanced or that the state still runs code, since a leftover value or a broken
 * state would spoil later calls.
 */
using Arena.Engine.Logging;
using Arena.Lua.Tests.Support;

namespace Arena.Lua.Tests;

public class ErrorTests
{
    [Fact]
    public void HundredThousandFailingHostCalls_UnderPcall_DoNotCrash_AndEachNamesTheMember()
    {
        using var t = new LuaTestState();
        // Both calls fail in each pass, so 100,000 passes count 200,000 failures. The index in 'x'
        // .. i makes the text vary, so a stale message from an earlier pass would not match. The
        // final true makes string.find search plain text instead of a pattern.
        t.Run("""
            local c = Calculator()
            local failures = 0
            for i = 1, 100000 do
              local ok, err = pcall(c.Add, c, i, 'not a number')
              if not ok and string.find(err, 'Calculator.Add: bad argument #2', 1, true) then failures = failures + 1 end
              local ok2, err2 = pcall(c.Throw, c, 'x' .. i)
              if not ok2 and string.find(err2, 'Calculator.Throw: InvalidOperationException: x' .. i, 1, true) then failures = failures + 1 end
            end
            assert(failures == 200000, failures)
            """);
    }

    [Fact]
    public void CSharpToLuaToCSharpError_ArrivesWithTheMemberAndTheTraceback()
    {
        using var t = new LuaTestState();
        t.Run("function level1(n) local c = Calculator(); local r = c:Add(n, {}); return r end");
        using var f = t.State.GetFunction("level1")!;
        Assert.False(f.Call(1));
        Assert.Contains("test:1: Calculator.Add: bad argument #2 (number expected, got table)", f.LastError);
        Assert.Contains("stack traceback", f.LastError);
        Assert.True(f.LastError!.Contains("level1"), f.LastError);
        // The log entry starts with the name of the called function, while LastError starts from
        // the error itself.
        Assert.Contains(t.Logs, l => l.Type == LogType.Error && l.Message.StartsWith("level1: ", StringComparison.Ordinal));
        t.AssertBalanced();
        // Failing a second time shows that the first failure did not spoil the handle, and a stack
        // top of 0 that nothing was left behind.
        Assert.True(f.Call(1) == false && t.State.StackTop == 0);
    }

    [Fact]
    public void NestedChains_ThroughDelegates_UnwindOnlyInsideLua()
    {
        using var t = new LuaTestState();
        // C# -> Lua outer -> C# Apply -> Lua callback -> C# Throw (fails) -> back out as a logged error and a default result.
        t.Run("""
            function outer()
              local c = Calculator()
              local r = c:Apply(function(v) return c:Add(v, c:Throw('deep')) end, 3)
              return r
            end
            """);
        using var f = t.State.GetFunction("outer")!;
        // Invoke succeeds because the error stopped at the delegate: Apply received the default
        // int, 0, and outer returned it as an ordinary result.
        Assert.True(f.Invoke(out int result));
        Assert.Equal(0, result);
        Assert.Contains(t.Errors, e => e.Contains("Calculator.Throw: InvalidOperationException: deep"));
        t.AssertBalanced();

        // The same chain with the callback's error re-raised by the script itself.
        t.Run("""
            function outer2()
              local c = Calculator()
              return c:Apply(function(v) error('from callback ' .. v) end, 4)
            end
            """);
        using var f2 = t.State.GetFunction("outer2")!;
        Assert.True(f2.Invoke(out int r2));
        Assert.Equal(0, r2);
        Assert.Contains(t.Errors, e => e.Contains("from callback 4"));
        t.AssertBalanced();
    }

    [Fact]
    public void ScriptErrors_AreReturnedWithTraceback_AndStateStaysUsable()
    {
        using var t = new LuaTestState();
        var error = t.ErrorOf("local function inner() error('bad thing') end inner()");
        Assert.Contains("bad thing", error);
        Assert.Contains("in local 'inner'", error);
        Assert.Contains("syntax error", t.ErrorOf("this is not lua"));
        // This runs after a runtime error and a syntax error in the same state. The result reads
        // 3.0 because Add returns a double, which is a float in Lua.
        Assert.Equal("3.0", t.Eval("Calculator():Add(1, 2)"));
    }

    [Fact]
    public void NonStringErrorObjects_AreReportedReadably()
    {
        using var t = new LuaTestState();
        Assert.Contains("table:", t.ErrorOf("error({})"));
        Assert.Contains("custom", t.ErrorOf("error(setmetatable({}, { __tostring = function() return 'custom' end }))"));
        // Here __tostring itself raises an error while the message is being built, so the test
        // asks only that some text comes back.
        Assert.NotNull(t.ErrorOf("error(setmetatable({}, { __tostring = function() error('again') end }))"));
    }

    [Fact]
    public void HostCalls_FromCoroutines_WorkAndFailCleanly()
    {
        using var t = new LuaTestState();
        // The first resume passes a = 1, and Apply turns it into the yielded 2. The second makes
        // yield return 5 as y; the bad Add is caught inside, then Throw escapes, ends the
        // coroutine and reaches the script as resume's false and message.
        t.Run("""
            local c = Calculator()
            local co = coroutine.create(function(a)
              local x = c:Apply(function(v) return v + 1 end, a)
              local y = coroutine.yield(x)
              local ok, err = pcall(c.Add, c, y, 'bad')
              assert(not ok and err:find('Calculator.Add: bad argument #2', 1, true))
              c:Throw('inside coroutine')
            end)
            local ok1, x = coroutine.resume(co, 1)
            assert(ok1 and x == 2)
            local ok2, err = coroutine.resume(co, 5)
            assert(not ok2 and err:find('Calculator.Throw: InvalidOperationException: inside coroutine', 1, true), err)
            """);
    }

    [Fact]
    public void ChunkNames_ReadAsFileNamesInMessages()
    {
        using var t = new LuaTestState();
        var error = t.State.TryDoString("\n\nerror('where')", "main.lua");
        Assert.StartsWith("main.lua:3: where", error);
    }
}
