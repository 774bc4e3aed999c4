/*
 * Checks the cjson table that a LuaTestState offers to scripts. Each test opens its own state and
 * runs Lua text in it. The outcome is judged either inside Lua, by assert, or in C#, by the text
 * that Eval or ErrorOf hands back.
 */
using Arena.Lua.Tests.Support;

namespace Arena.Lua.Tests;

public class CJsonTests
{
    [Theory]
    [InlineData("{\"a\":1,\"b\":[1,2,3],\"c\":\"x\\\"y\",\"d\":true,\"e\":null,\"f\":1.5}")]
    [InlineData("[]")]
    [InlineData("[1,[2,[3,{\"k\":\"v\"}]]]")]
    [InlineData("\"\\u4e2d\\u6587 text\"")]
    [InlineData("-12345678901234")]
    public void DecodeThenEncode_KeepsTheData(string json)
    {
        using var t = new LuaTestState();
        // The level-two long bracket keeps backslashes raw and lets the JSON contain ]], as the
        // nested array case does; a plain [[ ]] would end there.
        t.Run($"src = [==[{json}]==]");
        t.Run("v = cjson.decode(src); again = cjson.decode(cjson.encode(v))");
        // Lua compares tables by identity, so same walks them key by key. The second loop finds
        // keys that only b has, which the first cannot see.
        t.Run("""
            local function same(a, b)
              if type(a) ~= type(b) then return false end
              if type(a) ~= 'table' then return a == b end
              for k, x in pairs(a) do if not same(x, b[k]) then return false end end
              for k in pairs(b) do if a[k] == nil then return false end end
              return true
            end
            assert(same(v, again))
            """);
    }

    [Theory]
    [InlineData("cjson.decode('{\"a\":null}').a == cjson.null", "true")]
    [InlineData("cjson.encode({a = cjson.null})", "{\"a\":null}")]
    [InlineData("cjson.encode({})", "{}")]
    [InlineData("cjson.encode({1, 2, 3})", "[1,2,3]")]
    [InlineData("cjson.encode({[1] = 'a', [3] = 'c'})", "[\"a\",null,\"c\"]")]
    [InlineData("cjson.encode('a/b\\n')", "\"a\\/b\\n\"")]
    [InlineData("cjson.encode(0.1)", "0.1")]
    [InlineData("math.type(cjson.decode('3'))", "integer")]
    [InlineData("math.type(cjson.decode('3.5'))", "float")]
    [InlineData("cjson.decode([[\"\\u4e2d\"]])", "中")]
    [InlineData("require('cjson') == cjson", "true")]
    public void Values_EncodeAndDecodeAsScriptsExpect(string expression, string expected)
    {
        using var t = new LuaTestState();
        Assert.Equal(expected, t.Eval(expression));
    }

    /// <summary>
    /// Key 1000 alone is refused as too sparse, while keys 1 and 3 in the test above encode with a
    /// null between them.
    /// </summary>
    [Theory]
    [InlineData("cjson.decode('{bad json')", "Expected")]
    [InlineData("cjson.decode('[1, 2')", "Expected")]
    [InlineData("cjson.decode('')", "Expected")]
    [InlineData("cjson.decode('1 2')", "Expected")]
    [InlineData("cjson.decode(42)", "string expected")]
    [InlineData("cjson.encode(print)", "Cannot serialise function")]
    [InlineData("cjson.encode(0/0)", "NaN or Infinity")]
    [InlineData("cjson.encode({[1000] = 1})", "excessively sparse array")]
    [InlineData("local t = {} t.t = t cjson.encode(t)", "excessive nesting")]
    public void Failures_AreLuaErrors(string chunk, string message)
    {
        using var t = new LuaTestState();
        var error = t.ErrorOf(chunk);
        Assert.NotNull(error);
        Assert.Contains(message, error);
        // A failed call must leave the state usable; the comparison keeps only the first result of
        // pcall.
        Assert.Equal("true", t.Eval("pcall(cjson.decode, '{') == false"));
    }
}
