using Arena.Lua.Tests.Exports;
using Arena.Lua.Tests.Support;

namespace Arena.Lua.Tests;

public class ReusedObjectTests
{
    private static void Hand(LuaTestState t, string global, object o)
    {
        using var set = ObjectTests.FunctionFromChunk(t, $"function __hand(o) {global} = o end", "__hand");
        Assert.True(set.Call(o), set.LastError);
    }

    [Fact]
    public void HandleOfAnEndedLife_ReachesTheStandIn_AndTheNextPushIsANewUserdata()
    {
        using var t = new LuaTestState();
        var shell = new Shell(3);
        Hand(t, "old", shell);
        t.Run("old:Hit(); assert(old.Id == 3 and old.Alive)");
        Assert.Equal(1, shell.Hits);

        shell.NewLife(7);
        Hand(t, "new", shell);
        t.Run("""
            assert(old ~= new and not rawequal(old, new))
            assert(new.Id == 7 and new.Alive and rawequal(new:Self(), new) and new:Self() == new)
            assert(old.Id == 3 and old.Alive == false, 'the ended life answers through its stand-in')
            old:Hit(); old:Hit()
            assert(new.Hits == 0)
            new:Hit()
            """);
        Assert.Equal(1, shell.Hits);
        Assert.Equal(7, shell.Id);
    }

    [Fact]
    public void HandlesOfTwoEndedLives_AreTwoObjects_ThoughTheyReachOneStandIn()
    {
        using var t = new LuaTestState();
        var shell = new Shell(1);
        Hand(t, "first", shell);
        shell.NewLife(2);
        Hand(t, "second", shell);
        shell.NewLife(3);
        Hand(t, "third", shell);
        t.Run("""
            assert(first ~= second and second ~= third and first ~= third)
            assert(first.Id == 1 and second.Id == 2 and third.Id == 3)
            local set = { [first] = 1, [second] = 2, [third] = 3 }
            assert(set[first] == 1 and set[second] == 2 and set[third] == 3)
            """);
    }

    [Fact]
    public void SlotStaysWhileAnyLifeHasAUserdata_AndIsFreedAfterTheLast()
    {
        using var t = new LuaTestState();
        var before = t.State.ObjectCount;
        var shell = new Shell(1);
        Hand(t, "old", shell);
        shell.NewLife(2);
        Hand(t, "new", shell);
        Assert.Equal(before + 1, t.State.ObjectCount);

        // The old life's userdata is collected (its finaliser runs) while the new one lives on.
        t.Run("old = nil; collectgarbage('collect'); collectgarbage('collect')");
        Assert.Equal(before + 1, t.State.ObjectCount);
        t.Run("new:Hit(); assert(new.Id == 2 and new:Self() == new)");
        Assert.Equal(1, shell.Hits);

        // The new life's userdata waits for its finaliser while a third life is pushed: a fresh
        // userdata again, and the slot stays counted for both.
        t.Run("new = nil");
        shell.NewLife(3);
        Hand(t, "third", shell);
        t.Run("collectgarbage('collect'); collectgarbage('collect'); assert(third.Id == 3 and third.Alive)");
        Assert.Equal(before + 1, t.State.ObjectCount);

        t.Run("third = nil; collectgarbage('collect'); collectgarbage('collect')");
        Assert.Equal(before, t.State.ObjectCount);
        // A push after the slot was freed starts over with a new slot and the current life.
        Hand(t, "again", shell);
        t.Run("assert(again.Id == 3 and again.Alive)");
    }

    [Fact]
    public void EachLuaState_RetiresItsOwnHandles_WithoutBeingTold()
    {
        using var a = new LuaTestState();
        using var b = new LuaTestState();
        var shell = new Shell(5);
        Hand(a, "old", shell);
        Hand(b, "old", shell);
        shell.NewLife(6);
        Hand(a, "new", shell);
        foreach (var t in new[] { a, b })
        {
            t.Run("assert(old.Id == 5 and not old.Alive); old:Hit()");
        }
        Assert.Equal(0, shell.Hits);
        Hand(b, "new", shell);
        a.Run("new:Hit(); assert(old ~= new)");
        b.Run("new:Hit(); assert(old ~= new and new.Id == 6)");
        Assert.Equal(2, shell.Hits);
    }

    [Fact]
    public void ObjectsThatLiveOnce_KeepOneUserdata_AndEquality()
    {
        using var t = new LuaTestState();
        t.Run("c = Calculator(); a = c:Self(); b = c:Self()");
        t.Run("assert(rawequal(a, c) and a == c and b == c and Calculator() ~= c)");
    }
}
