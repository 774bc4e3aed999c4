/*
 * Checks how values change form when scripts call exported C# members and when results come back.
 * The tests run short chunks against the Calculator, GameManager and Actor exports, often through
 * a global c that a first chunk creates and later chunks reuse. Successful calls are compared by
 * the text Eval returns or by asserts inside Lua, and refused calls by the error text from
 * ErrorOf.
 */
using Arena.Lua.Tests.Support;

namespace Arena.Lua.Tests;

public class ConversionTests
{
    /// <summary>
    /// The argument count narrows the choice first, then the Lua types. 5.9 fits the int overload
    /// and loses its fraction, and Optional(1) adds the default of 10 to give 11.
    /// </summary>
    [Theory]
    [InlineData("c:Describe(5)", "int:5")]
    [InlineData("c:Describe(5.9)", "int:5")]
    [InlineData("c:Describe('x')", "string:x")]
    [InlineData("c:Describe(true)", "bool:true")]
    [InlineData("c:Describe(Calculator(7))", "calc:7")]
    [InlineData("c:Describe(2, 3)", "two:5")]
    [InlineData("c:Optional(1)", "11")]
    [InlineData("c:Optional(1, 2)", "3")]
    [InlineData("Calculator(4).Total", "4.0")]
    public void Overloads_AreChosenByCountThenLuaType(string expression, string expected)
    {
        using var t = new LuaTestState();
        t.Run("c = Calculator()");
        Assert.Equal(expected, t.Eval(expression));
    }

    /// <summary>
    /// Indexing depends on the kind of result: Range(4) arrives as a one-based table, so [4] is its
    /// last element, while Names stays a C# list counted from 0. In Lua 2^40 is a float, but its
    /// value is whole, so it passes as a long and doubles to 2199023255552.
    /// </summary>
    [Theory]
    [InlineData("c:Long(2^40)", "2199023255552")]
    [InlineData("c:Half(3)", "1.5")]
    [InlineData("c:Small(41)", "42")]
    [InlineData("c:Toggle(1)", "2")]
    [InlineData("c:CountSlow({1, 2, 2})", "2")]
    [InlineData("c:Sum({1, 2, 3})", "6")]
    [InlineData("c:RowSums({{1, 2}, {}, {5}})", "3,0,5")]
    [InlineData("c:Kinds({{1, 'crate'}, {2.5, true}})", "Int64:String|Double:Boolean")]
    [InlineData("c:CountList({'a', 'b', 'c'})", "3")]
    [InlineData("c:JoinDict({b = 2, a = 1})", "a=1,b=2")]
    [InlineData("#c:Range(4) .. ':' .. c:Range(4)[4]", "4:4")]
    [InlineData("c:Bytes()", "A\0B")]
    [InlineData("c:ByteLength('a\\0b\\0')", "4")]
    [InlineData("c:TypeName(Calculator)", "Calculator")]
    [InlineData("c:TypeName('GameManager')", "Manager")]
    [InlineData("c:Echo(nil)", "nil")]
    [InlineData("c:Echo(3)", "3")]
    [InlineData("c:Echo('s')", "s")]
    [InlineData("c:Echo(c) == c", "true")]
    [InlineData("(function() local x = { 1 } return c:Echo(x) == x end)()", "true")]
    [InlineData("c:Kinds({{ {}, print }})", "LuaTable:LuaFunction")]
    [InlineData("Calculator.Twice(21)", "42")]
    [InlineData("Calculator.Version", "3")]
    [InlineData("c.Label", "calc")]
    [InlineData("c.Names.Count .. c.Names[0] .. #c.Names", "2a2")]
    [InlineData("c.Scores['x']", "1")]
    [InlineData("c.Scores['missing']", "nil")]
    [InlineData("c:Apply(function(v) return v * 3 end, 5)", "15")]
    public void Arguments_AndResults_Convert(string expression, string expected)
    {
        using var t = new LuaTestState();
        t.Run("c = Calculator()");
        Assert.Equal(expected, t.Eval(expression));
    }

    [Fact]
    public void PropertiesAndFields_AreReadAndWritten()
    {
        using var t = new LuaTestState();
        t.Run("c = Calculator(); c.Total = 2.5; c.Counter = 7; c.Mode = 2; Calculator.StaticName = 'changed'");
        // Names starts as a, b, so the added z lands at index 2. Assigning nil to Scores['x']
        // removes that entry, which leaves y as the single pair for the loop below.
        t.Run("c.Names:Add('z'); c.Names[0] = 'first'; c.Scores['y'] = 5; c.Scores['x'] = nil");
        t.Run("assert(c.Total == 2.5 and c.Counter == 7 and c.Mode == 2 and Calculator.StaticName == 'changed')");
        t.Run("local n = 0 for k, v in pairs(c.Scores) do n = n + 1 assert(k == 'y' and v == 5) end assert(n == 1)");
        t.Run("assert(c.Names[2] == 'z' and c.Names[0] == 'first')");
        Assert.Equal("changed", Exports.Calculator.StaticName);
        // StaticName belongs to the process and outlives this Lua state, so its starting value is
        // put back.
        Exports.Calculator.StaticName = "static";
    }

    /// <summary>
    /// Positions leave out self, so in c:Add(1, 'x') the string is argument #2, and a missing
    /// argument reads as nil. Methods that accept several signatures, including one with a default
    /// parameter, list the received types instead of blaming one position.
    /// </summary>
    [Theory]
    [InlineData("c:Add(1, 'x')", "Calculator.Add: bad argument #2 (number expected, got string)")]
    [InlineData("c:Add(1)", "Calculator.Add: bad argument #2 (number expected, got nil)")]
    [InlineData("c:Optional()", "Calculator.Optional: no overload takes ()")]
    [InlineData("c:Optional(1, 2, 3)", "Calculator.Optional: no overload takes (integer, integer, integer)")]
    [InlineData("c:Describe({})", "Calculator.Describe: no overload takes (table)")]
    [InlineData("c:Scale({x = 1, y = 2}, 1)", "Calculator.Scale: bad argument #1 (Vector3 expected, got table)")]
    [InlineData("c:Sum({1, 'two'})", "Calculator.Sum: element 2: integer expected, got string")]
    [InlineData("c:RowSums({{1}, {2, 'x'}})", "Calculator.RowSums: element 2: integer expected, got string")]
    [InlineData("c:JoinDict({a = 'x'})", "Calculator.JoinDict: value of key a: integer expected, got string")]
    [InlineData("c:Describe(GameManager.GetInstance())", "Calculator.Describe: no overload takes (GameManager)")]
    [InlineData("c.Add(1, 2)", "Calculator.Add: bad self (object expected, got integer; call with ':')")]
    [InlineData("c:Throw('boom')", "Calculator.Throw: InvalidOperationException: boom")]
    [InlineData("c:TypeName('NoSuchClass')", "Calculator.TypeName: bad argument #1 (table|string expected, got string)")]
    [InlineData("c.Label = 'x'", "Calculator: no writable member 'Label'")]
    [InlineData("c.Counter = 'x'", "Calculator.Counter: bad argument #1 (integer expected, got string)")]
    [InlineData("c:Repeat(2, 5)", "Calculator.Repeat: bad argument #2 (function expected, got integer)")]
    public void WrongArguments_RaiseLuaErrors_NamingClassMemberAndPosition(string chunk, string message)
    {
        using var t = new LuaTestState();
        t.Run("c = Calculator()");
        var error = t.ErrorOf(chunk);
        Assert.NotNull(error);
        Assert.Contains("test:1: " + message, error);
    }

    [Fact]
    public void StaticMembers_OfAGenericBase_AreExportedOnTheSubclass()
    {
        using var t = new LuaTestState();
        t.Run("local m = GameManager.GetInstance(); assert(m == GameManager.GetInstance()); m.Score = 4; m:Init()");
        t.Run("assert(GameManager.HasInstance and GameManager.GetInstance().Initialised and GameManager.GetInstance().Score == 4)");
        Assert.Same(Exports.Manager.GetInstance(), Exports.Manager.GetInstance());
        // The script wrote this 4, so Lua and C# share one instance.
        Assert.Equal(4, Exports.Manager.GetInstance().Score);
    }

    [Fact]
    public void Tasks_AreHandles_ThatTellWhetherAndHowTheyEnded()
    {
        using var t = new LuaTestState();
        t.Run("c = Calculator()");
        t.Run("local ok = c:Delay(false); assert(ok.IsCompleted and not ok.IsFaulted and ok.Status == 'RanToCompletion' and ok.Error == nil)");
        t.Run("local bad = c:Delay(true); assert(bad.IsCompleted and bad.IsFaulted and bad.Status == 'Faulted' and bad.Error == 'TimeoutException: too slow')");
        // Pending comes from a completion source that nothing completes. .NET reports such a task
        // as WaitingForActivation, but scripts see 'Running'.
        t.Run("local p = c.Pending; assert(not p.IsCompleted and p.Status == 'Running')");
    }

    [Fact]
    public void Streams_CrossAsOpaqueHandles()
    {
        using var t = new LuaTestState();
        // A MemoryStream does have a Length, so nil here shows that the handle does not expose it
        // to scripts.
        t.Run("s = Calculator():OpenStream(); assert(type(s) == 'userdata' and s.Length == nil and not IsNull(s))");
    }

    [Fact]
    public void ExportedClassTables_ActAsTypeArguments()
    {
        using var t = new LuaTestState();
        Assert.Equal("Actor", t.Eval("Calculator():TypeName(Actor)"));
        // A Type result reaches Lua as a string; a table or userdata could not equal 'Actor'.
        Assert.Equal("true", t.Eval("Actor.ActorType == 'Actor'"));
    }
}
