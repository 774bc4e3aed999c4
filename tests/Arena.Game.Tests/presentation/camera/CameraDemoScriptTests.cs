/*
 * Runs the fight sandbox's camera script through its whole timeline on a headless rig and checks
 * the callbacks it hears and the pose it ends in. The script is found on disk, loaded into the
 * rig's Lua state and started, then ticked once before each simulated frame. A tick that fails
 * ends the run with the script's own error.
 */
using System.Numerics;
using Arena.Engine;

namespace Arena.Game.Tests.presentation.camera;

/// <summary>The fight sandbox's camera demo module runs its whole timeline on a headless rig.</summary>
public class CameraDemoScriptTests
{
    private static string DemoPath()
    {
        // The content folder lies somewhere above the test's output directory, so each parent is
        // tried in turn up to the root.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "devscenes", "fight-sandbox", "camera_demo.lua");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("camera_demo.lua not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TheDemo_FollowsClosesUpAndShakes_HearingEachCloseupCallbackOnce()
    {
        using var rig = new CameraRig();
        var player = rig.Place("Player", new Vector3(2, 0, 0));
        var spot = rig.Place("Spot", new Vector3(-3, 2, 12));
        rig.Run("demo = (function() " + File.ReadAllText(DemoPath()) + " end)()");
        // The script has to be loaded before this, because each callback name is looked up here as
        // a global Lua function.
        rig.HearCallbacks(EventNames.CALLBACK_CLOSEUP_START, EventNames.CALLBACK_CAMERA_REACH, EventNames.CALLBACK_CLOSEUP_END, EventNames.CALLBACK_CAMERA_FINISH);
        rig.Run("function setup(ctrl, player, spot) demo.ctrl = ctrl; demo.nodes = { player, spot }; demo.start() end");
        rig.Call("setup", rig.Ctrl, player, spot);
        rig.Run("function tick() demo.update(1 / 60) end function heard() return table.concat(demo.heard, \",\") end");
        using var tick = rig.Lua.GetFunction("tick")!;

        // 900 frames at 60 per second give the script 15 s; the rig's x is also checked once, 6 s
        // in.
        for (var frame = 0; frame < 15 * 60; frame++)
        {
            Assert.True(tick.Call(), tick.LastError);
            rig.RunFrames(1);
            if (frame == 6 * 60) Assert.InRange(rig.Root.Position.X, -4f, 4f);
        }

        using var heard = rig.Lua.GetFunction("heard")!;
        Assert.True(heard.Invoke(out string names));
        Assert.Equal("callback_closeup_start,callback_camera_reach,callback_closeup_end,callback_camera_finish", names);
        Assert.False(rig.Ctrl.isLock);
        // Back on the player's lock follow after the close-up and the shakes.
        Assert.True(Vector3.Distance(player.Position + new Vector3(0, 8, -10), rig.Root.Position) < 0.05f, rig.Root.Position.ToString());
    }
}
