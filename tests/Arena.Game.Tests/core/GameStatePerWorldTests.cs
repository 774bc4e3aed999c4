/*
 * Creates two worlds in one test and checks which one the static accessors answer for.
 * Constructing a TestWorld makes it current, so names such as APP.FightManager then lead to the
 * new game, while the older world keeps its state until MakeCurrent selects it again. Tests that
 * go back to the first world make the second current again at the end, before the worlds are
 * disposed in reverse order.
 */
using Arena.Game.Tests.support;
using Arena.Lua;

namespace Arena.Game.Tests.core;

/// <summary>A new world is a new game: managers, lifecycle hooks and flags never leak from one into the next.</summary>
public class GameStatePerWorldTests
{
    [Fact]
    public void ANewWorld_HasItsOwnManagersHooksAndFlags()
    {
        using var first = new TestWorld();
        var fight = APP.FightManager;
        var events = EventManager.GetInstance();
        var bridge = AppMidManager.Instance;
        var http = APP.HttpClent;
        var leaked = 0;
        GameLoop.onUpdate += () => leaked++;
        APP.GameInit = true;

        using var second = new TestWorld();
        // The hook was added in the first world, so neither this direct raise nor the frames that
        // follow may run it.
        GameLoop.RaiseUpdate();
        second.Host.RunFrames(2);

        Assert.Equal(0, leaked);
        Assert.False(APP.GameInit);
        Assert.NotSame(fight, APP.FightManager);
        Assert.NotSame(events, EventManager.GetInstance());
        Assert.NotSame(bridge, AppMidManager.Instance);
        Assert.NotSame(http, APP.HttpClent);

        first.World.MakeCurrent();
        Assert.Same(fight, APP.FightManager);
        Assert.True(APP.GameInit);
        GameLoop.RaiseUpdate();
        // Exactly 1: the hook survived the switch, and the raise in the other world was not
        // counted.
        Assert.Equal(1, leaked);
        second.World.MakeCurrent();
    }

    [Fact]
    public void Scripts_SeeTheCurrentWorldsGame_ByTheSameNames()
    {
        using var first = new TestWorld();
        using var lua = new LuaState();
        // Registered once, while the first world is current. The second world uses the same Lua
        // state, so the exported names must find their game when called, not when registered.
        LuaExports.Register(lua);
        Assert.True(lua.DoString("""
            function start() APP.GameInit = true end
            function state() return tostring(APP.GameInit) .. "|" .. tostring(APP.FightManager ~= nil) end
            """));
        using var start = lua.GetFunction("start")!;
        using var state = lua.GetFunction("state")!;
        Assert.True(start.Call());
        Assert.True(state.Invoke(out string? inFirst), state.LastError);
        Assert.Equal("true|true", inFirst);

        using var second = new TestWorld();

        Assert.True(state.Invoke(out string? inSecond), state.LastError);
        // The flag set in the first world reads false here, while the second world supplies a
        // FightManager of its own.
        Assert.Equal("false|true", inSecond);
        Assert.False(APP.GameInit);
    }

    [Fact]
    public void WorldsSideBySide_KeepTheirOwnRunProfileAndSettings_AndAProfileOnceReadStays()
    {
        using var phone = new TestWorld();
        LauncherSettings.AddressOverride = "127.0.0.1:1";
        // Reading the profile also settles it for this world, which is why Configure throws
        // further down.
        Assert.True(Define.IsAndroid);
        using var windows = new TestWorld(RunProfile.Windows);

        Assert.True(Define.IsWinPc);
        Assert.Null(LauncherSettings.AddressOverride);
        phone.World.MakeCurrent();
        Assert.False(Define.IsWinPc);
        Assert.Equal("127.0.0.1:1", LauncherSettings.AddressOverride);
        Assert.Throws<InvalidOperationException>(() => Define.Configure(RunProfile.Windows));
        windows.World.MakeCurrent();
    }
}
