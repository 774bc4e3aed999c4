/*
 * Checks LuaFrameLooper, the system that turns world frames into the Lua beats. The first test
 * adds it to a headless host's world, runs frames and reads back counters that the beat handlers
 * keep in Lua globals. The others cover a looper whose Lua state is gone and one whose state was
 * made with start: false.
 */
using Arena.Engine.Hosting;
using Arena.Lua.Tests.Support;

namespace Arena.Lua.Tests;

public class FrameLooperTests
{
    [Fact]
    public void Looper_RaisesUpdateLateAndFixedBeats_FromTheWorldFrame()
    {
        using var host = GameHost.CreateHeadless(fixedDelta: 0.05f);
        using var t = new LuaTestState();
        t.Run("""
            order = {}
            updates, lates, fixeds, lastDt = 0, 0, 0, 0
            UpdateBeat:Add(function(dt) updates = updates + 1; lastDt = dt; order[#order + 1] = 'u' end)
            LateUpdateBeat:Add(function() lates = lates + 1; order[#order + 1] = 'l' end)
            FixedUpdateBeat:Add(function() fixeds = fixeds + 1 end)
            """);
        var looper = host.World.AddSystem(new LuaFrameLooper(t.State));
        Assert.True(looper.IsRunning);
        host.RunFrames(10);
        Assert.Equal("10", t.Eval("updates"));
        Assert.Equal("10", t.Eval("lates"));
        // Ten frames of 0.05 s cover 0.5 s, so 20 or more fixed beats mean about two or more per
        // frame: the fixed step is shorter than the frame delta.
        Assert.Equal("true", t.Eval("fixeds >= 20"));
        Assert.Equal("true", t.Eval("math.abs(lastDt - 0.05) < 1e-6"));
        Assert.Equal("ul", t.Eval("order[1] .. order[2]"));
    }

    [Fact]
    public void Looper_AfterItsStateIsDisposed_DoesNothing()
    {
        using var host = GameHost.CreateHeadless();
        var t = new LuaTestState();
        var looper = host.World.AddSystem(new LuaFrameLooper(t.State));
        // Disposed while the looper is still a system of the world, so the frames below keep
        // reaching it.
        t.Dispose();
        host.RunFrames(3);
        Assert.False(looper.IsRunning);
        Assert.DoesNotContain(t.Logs, l => l.Type >= Arena.Engine.Logging.LogType.Error);
    }

    [Fact]
    public void Looper_WithoutCoreScripts_IsNotRunning()
    {
        using var t = new LuaTestState(start: false);
        using var looper = new LuaFrameLooper(t.State);
        Assert.False(looper.IsRunning);
        looper.RaiseUpdate(0.1f);
    }
}
