/*
 * Exercises raising Lua functions by name through the shared APP.EventManager when names are
 * raised repeatedly, replaced, nested or cleared. Booted starts a game whose myrequire.lua defines
 * functions that append to the Lua table calls, then registers two native callbacks so that a
 * script can replace or raise "cb" while a raise is running. A test adds handles under names,
 * raises them, and compares the joined contents of calls with the expected order, often with the
 * boolean answers, the log and the Lua stack height as well.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Arena.Game.Tests.support;
using Arena.Lua;

namespace Arena.Game.Tests.core.boot;

/// <summary>
/// Raises whose name lookups are served from the registry's caches: replaced handles, re-entry,
/// many names in turn, errors inside nested raises.
/// </summary>
public unsafe class EventManagerRaiseTests
{
    /// <summary>
    /// first swaps and raises only when n is 1, so the nested raise with 2 cannot recurse without
    /// end even if it reached first again.
    /// </summary>
    private const string Scripts = """
        calls = {}
        function first(n)
          table.insert(calls, "first:" .. n)
          if n == 1 then
            replace_cb()
            raise_cb(2)
          end
          table.insert(calls, "first-end:" .. n)
        end
        function second(n) table.insert(calls, "second:" .. n) end
        function broken(n) error("broken at " .. n) end
        function named(n) table.insert(calls, "named:" .. n) end
        """;

    private static BootFixture Booted()
    {
        var f = new BootFixture(true, ("myrequire.lua", Scripts), ("main.lua", ""));
        f.Start();
        f.RunFrames(1);
        var state = f.Boot.State!;
        // Registering after the boot is in time, because first looks up these globals when it runs
        // and not when it is defined.
        state.RegisterFunction("replace_cb", &ReplaceCallback);
        state.RegisterFunction("raise_cb", &RaiseCallback);
        return f;
    }

    private static string Calls(BootFixture f) => f.Eval("table.concat(calls, ',')");

    // The boot itself logs the callback names these scripts lack: only lines after it count.
    private static List<string> ErrorsSince(BootFixture f, int line) =>
        f.Test.Lines.Skip(line).Where(l => l.Type >= LogType.Error).Select(l => l.Message).ToList();

    // replace_cb(): the script swaps the handle under "cb" for its function "second" while "cb" runs.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ReplaceCallback(nint L)
    {
        // A managed exception must not cross the native Lua frames that called this method, so it
        // is turned into a Lua error here.
        try
        {
            APP.EventManager.AddLuaFunc("cb", LuaState.FromCallback(L).GetFunction("second"));
            return 0;
        }
        catch (Exception e)
        {
            return LuaBind.Error(L, e.Message);
        }
    }

    // raise_cb(n): a raise of "cb" from inside a raised function.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RaiseCallback(nint L)
    {
        try
        {
            if (!LuaBind.ToInt(L, 1, out var n)) return LuaBind.Error(L, "raise_cb: integer expected");
            // The answer of the raise becomes the script's single result, hence the 1 returned
            // below. A failed nested raise therefore reads as false in Lua and does not abort the
            // calling script.
            LuaBind.PushBoolean(L, APP.EventManager.CallLuaFunc("cb", n));
            return 1;
        }
        catch (Exception e)
        {
            return LuaBind.Error(L, e.Message);
        }
    }

    [Fact]
    public void ReplacingAHandle_AfterItWasRaised_TheNextRaiseCallsTheNewOne_ByLiteralOrBuiltName()
    {
        using var f = Booted();
        var state = f.Boot.State!;
        var events = APP.EventManager;
        events.AddLuaFunc("cb", state.GetFunction("second"));
        Assert.True(events.CallLuaFunc("cb", 5));
        events.AddLuaFunc("cb", state.GetFunction("named"));
        Assert.True(events.CallLuaFunc("cb", 6));
        // The same text in another string: found by its text, then by its own reference.
        var built = string.Concat("c", "b".AsSpan());
        Assert.True(events.CallLuaFunc(built, 7));
        Assert.True(events.CallLuaFunc(built, 8));
        // Replacing through the other string object must also reach raises by the literal, or
        // raise 9 would still go to named.
        events.AddLuaFunc(built, state.GetFunction("second"));
        Assert.True(events.CallLuaFunc("cb", 9));
        Assert.Equal("second:5,named:6,named:7,named:8,second:9", Calls(f));
    }

    [Fact]
    public void AHandleReplacedDuringItsOwnRaise_FinishesTheRunningCall_AndTheNestedRaiseCallsTheNewOne()
    {
        using var f = Booted();
        var state = f.Boot.State!;
        var top = state.StackTop;
        var line = f.Test.Lines.Count;
        APP.EventManager.AddLuaFunc("cb", state.GetFunction("first"));
        // first(1) records itself, puts second under "cb" and raises 2, which reaches second; only
        // then does the running first write its end line. Raise 3 finds second directly.
        Assert.True(APP.EventManager.CallLuaFunc("cb", 1));
        Assert.True(APP.EventManager.CallLuaFunc("cb", 3));
        Assert.Equal("first:1,second:2,first-end:1,second:3", Calls(f));
        // Nested raises have to leave the Lua stack at its starting height, otherwise slots would
        // pile up raise after raise.
        Assert.Equal(top, state.StackTop);
        Assert.Empty(ErrorsSince(f, line));
    }

    [Fact]
    public void AScriptErrorInANestedRaise_IsLoggedWithItsTraceback_AndTheOuterRaiseGoesOn()
    {
        using var f = Booted();
        var state = f.Boot.State!;
        var top = state.StackTop;
        var line = f.Test.Lines.Count;
        Assert.True(state.DoString("""
            function outer(n)
              table.insert(calls, "outer:" .. n)
              table.insert(calls, "nested:" .. tostring(raise_cb(n + 1)))
            end
            """, "outer.lua"));
        APP.EventManager.AddLuaFunc("outer", state.GetFunction("outer"));
        APP.EventManager.AddLuaFunc("cb", state.GetFunction("broken"));
        // outer runs with 1 and raises "cb" with 2; broken throws, raise_cb answers false, and
        // outer goes on to record that. The outer raise still answers true because its own
        // function finished.
        Assert.True(APP.EventManager.CallLuaFunc("outer", 1));
        Assert.Equal("outer:1,nested:false", Calls(f));
        var error = Assert.Single(ErrorsSince(f, line));
        // The message starts with the name of the Lua function, not with "cb", the name it was
        // registered under.
        Assert.StartsWith("broken: ", error);
        Assert.Contains("broken at 2", error);
        Assert.Contains("stack traceback", error);
        Assert.Contains("outer.lua", error);
        Assert.Equal(top, state.StackTop);

        // A failing raise at the top level answers false, logs, and leaves the stack as it was.
        Assert.False(APP.EventManager.CallLuaFunc("cb", 7));
        // Counts the nested failure with 2 and this one with 7, since line was taken before both.
        Assert.Equal(2, ErrorsSince(f, line).Count(e => e.Contains("broken at")));
        Assert.Equal(top, state.StackTop);
    }

    [Fact]
    public void ManyNamesInTurn_EachRaiseReachesItsOwnEntry_PastTheBoundOfTheNameCache()
    {
        using var f = Booted();
        var state = f.Boot.State!;
        const int count = 300;
        Assert.True(state.DoString($$"""
            for i = 1, {{count}} do
              _G["f" .. i] = function(n) table.insert(calls, i .. ":" .. n) end
            end
            """, "many.lua"));
        var names = new string[count + 1];
        for (var i = 1; i <= count; i++)
        {
            names[i] = "f" + i;
            // Every tenth name has an empty entry: raising it calls nothing.
            APP.EventManager.AddLuaFunc(names[i], i % 10 == 0 ? null : state.GetFunction(names[i]));
        }
        var expected = new List<string>();
        // The second round repeats all 300 names in the same order, so names pushed out of a
        // bounded cache must be found again and still lead to their own functions.
        for (var round = 0; round < 2; round++)
        {
            for (var i = 1; i <= count; i++)
            {
                // An entry that holds null also answers true: being registered decides the answer,
                // not having a function to call.
                Assert.True(APP.EventManager.CallLuaFunc(names[i], round));
                if (i % 10 != 0) expected.Add(i + ":" + round);
                // A missing name between two known ones.
                if (i % 50 == 0) Assert.False(APP.EventManager.CallLuaFunc("missing" + i % 100, round));
            }
        }
        Assert.Equal(string.Join(",", expected), Calls(f));
        // Six values of i per round are multiples of 50: 100, 200 and 300 ask for missing0, while
        // 50, 150 and 250 ask for missing50. Two rounds give 2 * 3 = 6 log lines for each.
        Assert.Equal(6, f.CountLogged("CallLuaFunction错误:没有找到 missing0"));
        Assert.Equal(6, f.CountLogged("CallLuaFunction错误:没有找到 missing50"));
    }

    [Fact]
    public void Clear_ForgetsEveryName_EvenTheOneRaisedLast()
    {
        using var f = Booted();
        APP.EventManager.AddLuaFunc("cb", f.Boot.State!.GetFunction("second"));
        Assert.True(APP.EventManager.CallLuaFunc("cb", 1));
        APP.EventManager.Clear();
        // "cb" was the last name raised, so a remembered lookup that outlived Clear would still
        // call second and answer true.
        Assert.False(APP.EventManager.CallLuaFunc("cb", 2));
        Assert.Equal(1, f.CountLogged("CallLuaFunction错误:没有找到 cb"));
        Assert.Equal("second:1", Calls(f));
    }
}
