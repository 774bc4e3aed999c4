using Arena.Lua.Tests.Support;

namespace Arena.Lua.Tests;

/// <summary>Lua behaviours written as scripts beside this fixture; the fixture checks the stack stays balanced.</summary>
public class LuaScriptTests
{
    [Theory]
    [InlineData("compat51.lua")]
    [InlineData("valuetypes.lua")]
    [InlineData("events.lua")]
    public void Script_RunsWithoutError(string file)
    {
        using var t = new LuaTestState();
        t.RunFile(file);
    }

    [Fact]
    public void FailingEventHandler_IsLoggedWithItsTraceback()
    {
        using var t = new LuaTestState();
        t.RunFile("events.lua");
        Assert.Contains(t.Errors, e => e.StartsWith("FixedUpdateBeat: ", StringComparison.Ordinal) && e.Contains("handler failed") && e.Contains("stack traceback"));
    }
}
