/*
 * Covers how managed objects live inside Lua: one userdata per object, a slot that is freed on
 * collection, and engine objects that scripts still hold after they were destroyed. Calculator and
 * CallbackHost are constructed by the scripts themselves, while an Actor is made in C# and handed
 * in through a function from FunctionFromChunk. Slot use is read from the state's Objects.Count.
 */
using Arena.Engine;
using Arena.Engine.Hosting;
using Arena.Lua.Tests.Exports;
using Arena.Lua.Tests.Support;

namespace Arena.Lua.Tests;

public class ObjectTests
{
    [Theory]
    [InlineData("h:Fire(1)", "false")]
    [InlineData("h.Nope", "nil")]
    [InlineData("type(h.Listen)", "function")]
    [InlineData("select(2, pcall(function() h.Nope = 1 end)):find('CallbackHost: no writable member', 1, true) ~= nil", "true")]
    [InlineData("select(2, pcall(h.Fire, h, 'x')):find('CallbackHost.Fire: bad argument #1', 1, true) ~= nil", "true")]
    public void MethodOnlyClass_ReadsMembersStraightFromItsMethodTable(string expression, string expected)
    {
        using var t = new LuaTestState();
        t.Run("h = CallbackHost()");
        Assert.Equal(expected, t.Eval(expression));
    }

    [Fact]
    public void SameObject_PushedTwice_IsTheSameUserdata()
    {
        using var t = new LuaTestState();
        t.Run("c = Calculator(); a = c:Self(); b = c:Self()");
        // rawequal bypasses any __eq metamethod, so it proves that both names hold the very same
        // userdata and not merely equal ones.
        t.Run("assert(rawequal(a, b) and a == c and rawequal(a, c))");
        t.Run("assert(Calculator() ~= Calculator())");
    }

    [Fact]
    public void CollectedUserdata_FreesItsSlot()
    {
        using var t = new LuaTestState();
        // A baseline, because the count need not be zero in a fresh state.
        var before = t.State.Objects.Count;
        t.Run("for i = 1, 100 do local c = Calculator() end");
        // Relies on no collection finishing off the loop's garbage before the explicit one below.
        Assert.True(t.State.Objects.Count >= before + 100);
        // Lua calls finalizers in one cycle and releases the finalized userdata in a later one,
        // hence two full collections.
        t.Run("collectgarbage('collect'); collectgarbage('collect')");
        Assert.Equal(before, t.State.Objects.Count);
    }

    [Fact]
    public void ObjectStillReferencedFromLua_SurvivesCollection_AndKeepsIdentity()
    {
        using var t = new LuaTestState();
        t.Run("keep = Calculator(); keep.Counter = 9; collectgarbage('collect')");
        t.Run("assert(keep:Self() == keep and rawequal(keep:Self(), keep) and keep.Counter == 9)");
    }

    [Fact]
    public void DestroyedEngineObject_ReadsAsGone_AndCallingItRaisesAClearError()
    {
        using var host = GameHost.CreateHeadless();
        using var t = new LuaTestState();
        var node = new Node("hero");
        var actor = node.AddComponent<Actor>();
        using (var set = FunctionFromChunk(t, "function set(a) hero = a end", "set")) Assert.True(set.Call(actor));
        t.Run("assert(not IsNull(hero) and hero.IsAlive); hero:Hit()");
        Assert.Equal(1, actor.Hits);

        node.Destroy();
        host.RunFrames(1);
        Assert.False(actor.IsAlive);
        t.Run("assert(IsNull(hero) and hero.IsAlive == false and IsNull(nil) and not IsNull(1))");
        var error = t.ErrorOf("hero:Hit()");
        Assert.Contains("Actor.Hit: the object is destroyed", error);
        // Still 1: the error was raised before the method body could run.
        Assert.Equal(1, actor.Hits);
        // As an argument, a destroyed object does not raise an error; Echo hands back nil.
        Assert.Equal("true", t.Eval("Calculator():Echo(hero) == nil"));
    }

    [Fact]
    public void ForeignUserdata_IsNotMistakenForAnObject()
    {
        using var t = new LuaTestState();
        // Called with a dot, so io.stdout becomes self. It is a userdata too, but one made by
        // Lua's io library, so being a userdata must not be enough to pass.
        var error = t.ErrorOf("Calculator().Add(io.stdout, 1, 2)");
        Assert.Contains("Calculator.Add: bad self", error);
    }

    /// <summary>
    /// The chunk must define a global function under the given name, as the lookup result is
    /// assumed non-null. The caller disposes the returned handle.
    /// </summary>
    internal static LuaFunction FunctionFromChunk(LuaTestState t, string chunk, string name)
    {
        t.Run(chunk);
        return t.State.GetFunction(name)!;
    }
}
