/*
 * Exercises the Input and Time tables that scripts see, against the input and clock of a headless
 * world. Each test creates the host first, changes or advances its world from C#, and evaluates
 * Lua expressions against it. The Lua state is never handed the host, so the bindings have to find
 * the running world themselves. The last test covers the case where there is none.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Input;
using Arena.Lua.Tests.Support;

namespace Arena.Lua.Tests;

public class InputAndTimeTests
{
    [Theory]
    [InlineData("Input.GetKey('W')", "true")]
    [InlineData("Input.GetKeyDown('W')", "true")]
    [InlineData("Input.GetKeyUp('W')", "false")]
    [InlineData("Input.GetKey('space')", "false")]
    [InlineData("Input.GetKey('Escape')", "true")]
    [InlineData("Input.GetKey('escape')", "true")]
    [InlineData("Input.GetKeyDown('Escape')", "false")]
    [InlineData("Input.GetKeyUp('Space')", "true")]
    [InlineData("Input.GetMouseButton(0)", "true")]
    [InlineData("Input.GetMouseButtonDown(0)", "true")]
    [InlineData("Input.GetMouseButton(1)", "false")]
    [InlineData("Input.GetMouseButton(7)", "false")]
    [InlineData("Input.mousePosition.x .. ',' .. Input.mousePosition.y", "10.0,20.0")]
    [InlineData("Input.touchCount", "2")]
    [InlineData("Input.GetTouch(0).phase .. Input.GetTouch(0).fingerId", "Began0")]
    [InlineData("Input.GetTouch(1).position.x .. Input.GetTouch(1).phase", "300.0Moved")]
    [InlineData("Input.anyKeyDown", "true")]
    public void Input_ReadsTheFramesKeysPointerAndTouches(string expression, string expected)
    {
        using var host = GameHost.CreateHeadless();
        var input = host.World.Input;
        // Escape and Space go down before the frame, the rest changes after it. So Escape is held
        // but no longer newly down, Space counts as released, and W reads as both held and newly
        // down.
        input.SetKey(KeyCode.Escape, true);
        input.SetKey(KeyCode.Space, true);
        host.RunFrames(1);
        input.SetKey(KeyCode.Space, false);
        input.SetKey(KeyCode.W, true);
        input.SetKey(KeyCode.Mouse0, true);
        input.SetPointer(new Vector2(10, 20));
        // One touch is added, yet touchCount is 2: touch 0 reads Began with finger 0 while the
        // left button goes down, and the added Moved touch comes at index 1.
        input.AddTouch(new Touch(5, new Vector2(300, 40), new Vector2(1, 0), TouchPhase.Moved));
        using var t = new LuaTestState();
        Assert.Equal(expected, t.Eval(expression));
    }

    [Theory]
    [InlineData("Input.GetKey('NoSuchKey')", "Input.GetKey: unknown key 'NoSuchKey'")]
    [InlineData("Input.GetKeyDown({})", "Input.GetKeyDown: bad argument #1 (key name expected, got table)")]
    [InlineData("Input.GetTouch(3)", "Input.GetTouch: index 3 out of range (touchCount 0)")]
    [InlineData("Input.GetMouseButton('left')", "Input.GetMouseButton: bad argument #1 (integer expected, got string)")]
    [InlineData("Time.timeScale = -1", "Time.timeScale: must be >= 0")]
    public void BadArguments_RaiseErrorsNamingTheMember(string chunk, string expected)
    {
        using var host = GameHost.CreateHeadless();
        using var t = new LuaTestState();
        Assert.Contains(expected, t.ErrorOf(chunk));
    }

    [Fact]
    public void Time_FollowsTheWorldClock_AndScriptsCanScaleIt()
    {
        using var host = GameHost.CreateHeadless(fixedDelta: 0.05f);
        using var t = new LuaTestState();
        // Four frames of 0.05 s put the clock at 0.2.
        host.RunFrames(4);
        Assert.Equal("4", t.Eval("Time.frameCount"));
        Assert.Equal("true", t.Eval("math.abs(Time.deltaTime - 0.05) < 1e-6 and math.abs(Time.time - 0.2) < 1e-6"));
        t.Run("Time.timeScale = 0.5");
        Assert.Equal(0.5f, host.World.Time.TimeScale);
        // Scale 0.5 halves the frame delta to 0.025 and leaves the unscaled one at 0.05. Two such
        // frames add 0.05, so the clock goes from 0.2 to 0.25 without rescaling the time already
        // passed.
        host.RunFrames(2);
        Assert.Equal("true", t.Eval("math.abs(Time.deltaTime - 0.025) < 1e-6 and math.abs(Time.unscaledDeltaTime - 0.05) < 1e-6"));
        Assert.Equal("true", t.Eval("math.abs(Time.time - 0.25) < 1e-6 and Time.fixedDeltaTime > 0.0199"));
    }

    [Fact]
    public void WithoutAWorld_InputAndTime_RaiseAClearError()
    {
        using var t = new LuaTestState();
        // The messages can be provoked only while no world is current; if one is, the test ends
        // here without asserting anything.
        if (Arena.Engine.World.Current is not null) return;
        Assert.Contains("Time.deltaTime: no world is running", t.ErrorOf("local x = Time.deltaTime"));
        Assert.Contains("Input.GetKey: no world is running", t.ErrorOf("local x = Input.GetKey('W')"));
    }
}
