using Arena.Engine.Hosting;
using Arena.Lua.Tests.Exports;
using Arena.Lua.Tests.Support;

namespace Arena.Lua.Tests;

public class TaskTests
{
    [Theory]
    [InlineData("host:Ready(3).Result", "3")]
    [InlineData("host:Ready(3).IsCompleted", "true")]
    [InlineData("host:MakeCalculator().Result.Total", "5.0")]
    [InlineData("host:Reply().Result", "nil")]
    [InlineData("host:Reply().Status", "Running")]
    [InlineData("Calculator():Delay(false).Result", "nil")]
    [InlineData("Calculator():Delay(true).Error", "TimeoutException: too slow")]
    [InlineData("Calculator():Delay(true).Result", "nil")]
    public void Result_IsTheValueOnceTheTaskRanToCompletion(string expression, string expected)
    {
        using var t = new LuaTestState();
        t.Run("host = CallbackHost()");
        Assert.Equal(expected, t.Eval(expression));
    }

    [Fact]
    public void OnCompleted_CallsBackOnTheMainThread_AfterTheTaskEnds_OnceAndInOrder()
    {
        using var host = GameHost.CreateHeadless();
        using var t = new LuaTestState();
        t.Run("""
            h = CallbackHost()
            seen = {}
            h:Reply():OnCompleted(function(task) seen[#seen + 1] = 'reply:' .. task.Result end)
            h:Ready(1):OnCompleted(function(task) seen[#seen + 1] = 'ready:' .. task.Result end)
            -- Waiting from a coroutine: poll the completion check each frame.
            waiter = coroutine.create(function(task)
              while not task.IsCompleted do coroutine.yield() end
              seen[#seen + 1] = 'waited:' .. task.Result
            end)
            coroutine.resume(waiter, h:Reply())
            function frame() if coroutine.status(waiter) ~= 'dead' then coroutine.resume(waiter) end end
            """);
        using var getHost = MakeGetter(t);
        Assert.True(getHost.Invoke(out CallbackHost h));
        using var frame = t.State.GetFunction("frame")!;
        Assert.Equal("0", t.Eval("#seen"));
        host.RunFrames(2);
        Assert.True(frame.Call());
        // A task that had already ended still calls back only from the frame's pump, never inside OnCompleted.
        Assert.Equal("ready:1", t.Eval("table.concat(seen, ',')"));

        h.ReplySource.SetResult("hello");
        host.RunFrames(1);
        Assert.True(frame.Call());
        host.RunFrames(3);
        Assert.Equal("ready:1,reply:hello,waited:hello", t.Eval("table.concat(seen, ',')"));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void OnCompleted_WithoutAFunction_RaisesANamedError()
    {
        using var host = GameHost.CreateHeadless();
        using var t = new LuaTestState();
        Assert.Contains("Task.OnCompleted: bad argument #1 (function expected, got integer)", t.ErrorOf("CallbackHost():Reply():OnCompleted(5)"));
    }

    private static LuaFunction MakeGetter(LuaTestState t)
    {
        t.Run("function __h() return h end");
        return t.State.GetFunction("__h")!;
    }
}
