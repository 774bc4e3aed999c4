/*
 * Runs the demo Lua module from the content folder on a SequenceRig and checks the steps it
 * records, the lowest time scale it reaches and the state it leaves behind. The module's text is
 * wrapped in a function call so that its returned table becomes the global demo, which gets its
 * memberId before start is called.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Rendering;
using Arena.Game.Tests.presentation.camera;

namespace Arena.Game.Tests.fight.sequences;

/// <summary>The fight sandbox's sequence demo module runs its whole sequence on a headless rig.</summary>
public class SequenceDemoScriptTests
{
    /// <summary>
    /// Walks up from the test binary's folder until an ancestor holds the script, so the depth of
    /// the output folder does not matter.
    /// </summary>
    private static string DemoPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "devscenes", "fight-sandbox", "sequence_demo.lua");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("sequence_demo.lua not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TheDemo_TurnsShakesDipsTimeAndTurnsBack_HearingEachStepInOrder()
    {
        using var rig = new SequenceRig();
        var time = rig.Camera.Test.World.Time;
        rig.Run("demo = (function() " + File.ReadAllText(DemoPath()) + " end)() demo.memberId = 7");
        rig.Hear("sequence_demo_step");
        rig.Run("demo.start()");
        Assert.Equal("turn started", rig.Eval("table.concat(demo.heard, ',')"));

        var lowestScale = 1f;
        // The scale is sampled after each frame because it is back at 1 when "done" is heard. The
        // limit of 480 frames is eight seconds.
        rig.FramesUntil(() =>
        {
            lowestScale = MathF.Min(lowestScale, time.TimeScale);
            return rig.Eval("demo.heard[#demo.heard]") == "done";
        }, 8 * 60);
        Assert.Equal("turn started,turned,time restored,done", rig.Eval("table.concat(demo.heard, ',')"));
        Assert.Equal(0.3f, lowestScale);
        Assert.Equal(1f, time.TimeScale);
        Assert.NotNull(rig.Head.GetComponent<CameraImpulseSource>());
        // Turned right and back by the same angle, each turn a step short of its goal.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, rig.Root.Rotation)) > 0.999f, rig.Root.EulerAngles.ToString());
        Assert.Empty(rig.Errors);
    }
}
