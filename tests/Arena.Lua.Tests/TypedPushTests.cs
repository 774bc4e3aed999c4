using System.Numerics;
using Arena.Lua.Tests.Exports;
using Arena.Lua.Tests.Support;

namespace Arena.Lua.Tests;

/// <summary>Typed calls whose type argument is a reference kind push by the value's own kind, as the untyped path does.</summary>
public class TypedPushTests
{
    private const string Describe = """
        function __describe(v)
          local t = type(v)
          if t == 'number' then return math.type(v) .. ':' .. tostring(v) end
          if t == 'table' then return 'table:' .. (#v > 0 and table.concat(v, ',') or tostring(v.x)) .. ':' .. tostring(getmetatable(v) ~= nil) end
          if t == 'userdata' then return 'userdata:' .. tostring(v.Last) end
          return t .. ':' .. tostring(v)
        end
        """;

    private static string Described<T>(T value)
    {
        using var t = new LuaTestState();
        using var describe = ObjectTests.FunctionFromChunk(t, Describe, "__describe");
        Assert.True(describe.Invoke(value, out string text), describe.LastError);
        t.AssertBalanced();
        return text;
    }

    public enum Side { Left = 2, Right = 5 }

    [Fact]
    public void ReferenceKindTypeArguments_PushTheValueByItsOwnKind()
    {
        Assert.Equal("integer:5", Described<object>(5));
        Assert.Equal("float:1.5", Described<object>(1.5));
        Assert.Equal("string:tag", Described<object>("tag"));
        Assert.Equal("string:tag", Described<string>("tag"));
        Assert.Equal("nil:nil", Described<string?>(null));
        Assert.Equal("nil:nil", Described<object?>(null));
        Assert.Equal("boolean:true", Described<object>(true));
        Assert.Equal("integer:5", Described<object>(Side.Right));
        Assert.Equal("table:1,2,3:false", Described<int[]>([1, 2, 3]));
        Assert.Equal("table:1,2:false", Described<object>(new[] { 1, 2 }));
        Assert.Equal("table:4.0:true", Described<object>(new Vector3(4, 0, 0)));
        Assert.Equal("userdata:kept", Described<object>(new TextSink { Last = "kept" }));
        Assert.Equal("userdata:kept", Described(new TextSink { Last = "kept" }));
    }

    [Fact]
    public void ValueKindTypeArguments_StillPushWithoutTheUntypedPath()
    {
        Assert.Equal("integer:5", Described(5));
        Assert.Equal("integer:2", Described(Side.Left));
        Assert.Equal("integer:7", Described<int?>(7));
        Assert.Equal("nil:nil", Described<int?>(null));
        Assert.Equal("table:4.0:true", Described(new Vector3(4, 0, 0)));
    }
}
