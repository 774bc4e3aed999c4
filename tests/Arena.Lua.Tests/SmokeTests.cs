using Arena.Lua.Tests.Support;

namespace Arena.Lua.Tests;

public class SmokeTests
{
    [Fact]
    public void Smoke()
    {
        using var t = new LuaTestState();
        Assert.Equal("5.0", t.Eval("Calculator.New():Add(2, 3)"));
        Assert.Equal("string:x", t.Eval("Calculator():Describe('x')"));
        Assert.Equal("(2.00, 4.00, 6.00)", t.Eval("Calculator():Scale(Vector3(1,2,3), 2)"));
        Assert.Equal("[1,2,{\"a\":true}]", t.Eval("cjson.encode({1,2,{a=true}})"));
    }
}
