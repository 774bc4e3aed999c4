/*
 * Runs scripts whose host calls happen inside coroutines and checks what comes back on the C#
 * side. One test drives a script file frame by frame through its global functions step and report,
 * firing a stored callback while the coroutines are suspended. The others run inline chunks, to
 * see that results arrive and that repeated errors leave neither objects nor Lua memory behind.
 */
using Arena.Lua.Tests.Exports;
using Arena.Lua.Tests.Support;

namespace Arena.Lua.Tests;

/// <summary>Exported calls made on a coroutine's thread: results, objects, errors and callbacks.</summary>
public class CoroutineTests
{
    [Fact]
    public void ExportedCalls_InScriptCoroutines_ResumedAcrossFrames_RunToCompletion()
    {
        using var t = new LuaTestState();
        t.RunFile("coroutines.lua");
        using var step = t.State.GetFunction("step")!;
        using var report = t.State.GetFunction("report")!;
        using var getHost = LuaFunctionOf(t, "return host");
        Assert.True(getHost.Invoke(out CallbackHost host), getHost.LastError);

        var done = false;
        // Ten frames bound the loop, so a script that never finishes fails the assert on done
        // instead of hanging the test.
        for (var frame = 0; frame < 10 && !done; frame++)
        {
            Assert.True(step.Invoke(out done), step.LastError);
            // Every case is now suspended in a yield (or finished): a C# -> Lua callback in between.
            if (frame == 0) Assert.True(host.Fire(7));
            t.AssertBalanced();
        }
        Assert.True(done);
        Assert.True(report.Invoke(out string? text), report.LastError);
        Assert.Equal("callback,error,list,nothing,number,object,text|", text);
        // The handle made inside the finished coroutine is still callable.
        Assert.True(host.Fire(8));
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// In the third case select(2, ...) skips the success flag that coroutine.resume returns before
    /// the table.
    /// </summary>
    [Theory]
    [InlineData("coroutine.wrap(function() return GameManager.GetInstance() end)()")]
    [InlineData("coroutine.wrap(function() local c = Calculator(); return c:Self():Self() end)()")]
    [InlineData("select(2, coroutine.resume(coroutine.create(function() return Calculator():Range(2) end)))[2]")]
    [InlineData("coroutine.wrap(function() return Calculator().Names end)()[1]")]
    public void ObjectsAndTables_ReturnedInsideACoroutine_ArriveIntact(string expression)
    {
        using var t = new LuaTestState();
        Assert.NotEqual("nil", t.Eval(expression));
    }

    [Fact]
    public void HundredThousandErrors_InsideCoroutines_NeitherCrashNorLeak()
    {
        using var t = new LuaTestState();
        // Each pass causes two errors, so 50,000 passes give 100,000. Collecting twice matters
        // because Lua frees an object with a finalizer only in a cycle after the one that
        // finalizes it.
        const string Body = """
            local c = Calculator()
            local caught = 0
            for i = 1, 50000 do
              local co = coroutine.wrap(function()
                local ok, err = pcall(c.Throw, c, 'x')
                if not ok then caught = caught + 1 end
                local ok2 = pcall(c.Add, c, i, 'not a number')
                if not ok2 then caught = caught + 1 end
                return c:Self()
              end)
              assert(co() == c)
            end
            assert(caught == 100000, caught)
            collectgarbage('collect')
            collectgarbage('collect')
            """;
        t.Run(Body);
        // The baseline is taken after a full first round, so one-time growth does not count as a
        // leak.
        var objects = t.State.Objects.Count;
        var memory = t.Eval("collectgarbage('count')");
        t.Run(Body);
        Assert.Equal(objects, t.State.Objects.Count);
        // A second round of 100,000 errors leaves the Lua heap where the first left it (within the collector's slack).
        var before = double.Parse(memory!, System.Globalization.CultureInfo.InvariantCulture);
        var after = double.Parse(t.Eval("collectgarbage('count')")!, System.Globalization.CultureInfo.InvariantCulture);
        // Both counts are in KB. Leaking a single byte per error would add about 98 KB in the
        // second round, more than the 64 allowed.
        Assert.True(after < before + 64, $"Lua heap grew from {before} KB to {after} KB");
    }

    /// <summary>
    /// GetFunction looks functions up by global name, so the body is wrapped in the global __fn,
    /// which a later call replaces. The caller disposes the handle.
    /// </summary>
    private static LuaFunction LuaFunctionOf(LuaTestState t, string body)
    {
        t.Run("function __fn() " + body + " end");
        return t.State.GetFunction("__fn")!;
    }
}
