/*
 * Pins down what reading and writing a key on an exported object gives: a method, a live property,
 * an indexer element, nil or an error. Most of the work is done by Lua chunks whose asserts fail
 * the run, while C# checks error texts and that the Lua stack is balanced. Error tests compare the
 * start of the message, because the chunk name and line come before the member's name.
 */
using Arena.Engine;
using Arena.Engine.Hosting;
using Arena.Lua.Tests.Exports;
using Arena.Lua.Tests.Support;

namespace Arena.Lua.Tests;

/// <summary>
/// Instances of classes with properties look their methods up in a table of their own (filled on
/// first use) and their properties through the class: these pin down that the two never mix.
/// </summary>
public class InstanceLookupTests
{
    [Fact]
    public void MethodsAndProperties_OnOneObject_StayLive_AfterTheMethodsAreCached()
    {
        using var t = new LuaTestState();
        // Each pass calls a method before it touches the properties, so passes 2 and 3 read them
        // with Add already looked up. Total starts at 1 and gains 10 a pass, giving 11, 21 and 31;
        // a stale value would break the assert in the loop.
        t.Run("""
            local c = Calculator(1)
            for i = 1, 3 do
              assert(c:Add(i, 1) == i + 1)
              c.Total = c.Total + 10
              c.Counter = i
              assert(c.Total == 1 + 10 * i and c.Counter == i and c.Label == 'calc')
            end
            -- A second object of the class has its own table and its own values.
            local d = Calculator(5)
            assert(d.Total == 5 and d:Add(2, 2) == 4 and c.Total == 31)
            -- The same method read twice is the same function, from either object.
            assert(c.Add == c.Add and c.Add == d.Add)
            """);
        t.AssertBalanced();
    }

    [Theory]
    [InlineData("c.__index")]
    [InlineData("c.__gc")]
    [InlineData("c.__name")]
    [InlineData("c.__metatable")]
    [InlineData("c.NoSuchMember")]
    [InlineData("c.Names.__index")]
    public void MetatableEntries_AndUnknownKeys_ReadAsNil(string expression)
    {
        using var t = new LuaTestState();
        // Add is called first so that a method has already been looked up when the odd key is
        // read.
        t.Run("c = Calculator(); c:Add(1, 2)");
        Assert.Equal("nil", t.Eval("tostring(" + expression + ")"));
    }

    [Fact]
    public void Getmetatable_AnswersOneClassTable_ForEveryInstance()
    {
        using var t = new LuaTestState();
        // Names is an object of another class, so its metatable must differ from the Calculator
        // one.
        Assert.Equal("true", t.Eval("getmetatable(Calculator()) == getmetatable(Calculator(2)) and getmetatable(Calculator()) ~= getmetatable(Calculator().Names)"));
        Assert.Equal("Calculator", t.Eval("getmetatable(Calculator()).__name"));
    }

    [Fact]
    public void Indexer_KeysAndMethodsAndProperties_OfOneList_AreAnsweredApart()
    {
        using var t = new LuaTestState();
        // The list starts with two entries, so 'c' lands at index 2. Storing the text 'Add' at
        // index 1 must not hide the method Add: an integer key reaches the elements and a string
        // key the members.
        t.Run("""
            local names = Calculator().Names
            names:Add('c')
            assert(names.Count == 3 and names[0] == 'a' and names[2] == 'c')
            names[1] = 'Add'
            assert(names[1] == 'Add' and type(names.Add) == 'function')
            names:Add('d')
            assert(names.Count == 4 and names[3] == 'd')
            """);
        t.AssertBalanced();
    }

    [Fact]
    public void PropertyErrors_OfADestroyedObject_NameTheScriptLine_AndTheMember()
    {
        using var host = GameHost.CreateHeadless();
        using var t = new LuaTestState();
        var node = new Node("hero");
        var actor = node.AddComponent<Actor>();
        using (var set = ObjectTests.FunctionFromChunk(t, "function set(a) hero = a end", "set")) Assert.True(set.Call(actor));
        t.Run("hero:Hit(); assert(hero.Hits == 1)");
        node.Destroy();
        host.RunFrames(1);

        // The chunk's read is on its second line, hence test:2. Writing Hits below fails as not
        // writable rather than as destroyed, so that message does not depend on the object's life.
        Assert.StartsWith("test:2: Actor.Hits: the object is destroyed", t.ErrorOf("local x\nx = hero.Hits"));
        Assert.StartsWith("test:1: Actor.Hit: the object is destroyed", t.ErrorOf("hero:Hit()"));
        Assert.StartsWith("test:1: Actor: no writable member 'Hits'", t.ErrorOf("hero.Hits = 3"));
        t.AssertBalanced();
    }

    [Fact]
    public void SetterErrors_RaiseAtTheScriptLine_WithTheMember()
    {
        using var t = new LuaTestState();
        var error = t.ErrorOf("local c = Calculator()\nc.Total = 'not a number'");
        Assert.StartsWith("test:2: Calculator.Total: ", error);
        // Eval takes an expression, so the statements are wrapped in a function called on the
        // spot. The integer 7 comes back as 7.0 because Total is returned as a Lua float.
        Assert.Equal("7.0", t.Eval("(function() local c = Calculator(); c.Total = 7; return c.Total end)()"));
    }
}
