/*
 * Checks the basic rules of the Lua callback registry behind APP.EventManager. Names get in either
 * through AddLuaFunc with an explicit handle or through the generic CallLuaFunc, which looks up a
 * Lua global of that name on first use. The script functions append their arguments to the Lua
 * table calls, which tests read back with Eval, while failures are checked through the false
 * answer and the logged text.
 */
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.core.boot;

public class EventManagerTests
{
    private const string Scripts = """
        calls = {}
        function first(a) table.insert(calls, "first:" .. tostring(a)) end
        function second(a) table.insert(calls, "second:" .. tostring(a)) end
        function spot(i, x, y, z) table.insert(calls, string.format("%d|%g|%g|%g", i, x, y, z)) end
        function broken() error("script broke") end
        """;

    private static BootFixture Booted()
    {
        var f = new BootFixture(true, ("myrequire.lua", Scripts), ("main.lua", ""));
        f.Start();
        f.RunFrames(1);
        return f;
    }

    [Fact]
    public void UnregisteredName_LogsTheMissingNameError_AndCallsNothing()
    {
        using var f = Booted();
        Assert.False(APP.EventManager.CallLuaFunc("not_there", 1, 2));
        Assert.Equal(1, f.CountLogged("CallLuaFunction错误:没有找到 not_there"));
    }

    [Fact]
    public void RegisteringANameTwice_KeepsTheSecondHandle()
    {
        using var f = Booted();
        var state = f.Boot.State!;
        APP.EventManager.AddLuaFunc("cb", state.GetFunction("first"));
        APP.EventManager.AddLuaFunc("cb", state.GetFunction("second"));
        // The handle added last wins; first is neither called nor kept beside it, so calls holds
        // one entry.
        Assert.True(APP.EventManager.CallLuaFunc("cb", "x"));
        Assert.Equal("second:x", f.Eval("table.concat(calls, ',')"));
    }

    [Fact]
    public void GenericRaise_OfAnUndefinedName_LooksItUpOnce_AndFailsTheSameWayTwice()
    {
        using var f = Booted();
        Assert.False(APP.EventManager.CallLuaFunc<object?>("never_defined", null));
        // The failed lookup is remembered: the "not exists" line comes once, from the first raise,
        // while the "===>" failure line comes from both.
        Assert.False(APP.EventManager.CallLuaFunc<object?>("never_defined", null));
        Assert.Equal(1, f.CountLogged("Lua function never_defined not exists"));
        Assert.Equal(2, f.CountLogged("never_defined===>"));
    }

    [Fact]
    public void GenericRaise_RegistersOnFirstUse_AndReportsScriptErrors()
    {
        using var f = Booted();
        Assert.True(APP.EventManager.CallLuaFunc<string>("first", "MusicJump"));
        Assert.True(APP.EventManager.IsRegistered("first"));
        // A script error does not reach the caller as an exception; it becomes a false answer and
        // a log line that starts with the function's name.
        Assert.False(APP.EventManager.CallLuaFunc<int>("broken", 1));
        Assert.Contains(f.Test.Lines, l => l.Message.StartsWith("broken===>") && l.Message.Contains("script broke"));
    }

    [Fact]
    public void PositionRaise_PushesTheIntegerFirst_ThenXyz()
    {
        using var f = Booted();
        APP.EventManager.AddLuaFunc("spot", f.Boot.State!.GetFunction("spot"));
        // spot formats the first argument with %d and the others with %g, so a wrong order would
        // show. The floats are exact in binary and print without rounding digits.
        Assert.True(APP.EventManager.CallLuaFunc("spot", 7, 1.5f, -2f, 3.25f));
        Assert.Equal("7|1.5|-2|3.25", f.Eval("calls[1]"));
    }

    [Fact]
    public void CallbackNames_AreAllFiftyFour_InDeclarationOrder()
    {
        // The count and both ends pin the list, so adding, dropping or moving a name at either end
        // fails here and has to be deliberate.
        Assert.Equal(54, GameInit.CallbackNames.Count);
        Assert.Equal("update_game", GameInit.CallbackNames[0]);
        Assert.Equal("callback_boss_drop_item_finish", GameInit.CallbackNames[^1]);
        Assert.Contains("callback_bullet_member_collision_Exit", GameInit.CallbackNames);
    }
}
