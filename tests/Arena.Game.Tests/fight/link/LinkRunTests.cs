/*
 * Drives whole link runs on a LinkCourse and checks the order of events, the path and the state
 * left behind. A test builds the course from points and timers, starts the script's run, and steps
 * frames until "finish" is heard or a frame limit is reached. The results come from three records:
 * the events the script notes, the animator states and speeds taken once a frame, and the log.
 * Normal runs, odd timers and speeds, and runs that lose a node are all covered, with the player's
 * controller and the main camera as the main things to be given back.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Logging;

namespace Arena.Game.Tests.fight.link;

/// <summary>The link run, started by a script through <c>TriggerAttach</c>, headless at 60 frames per second.</summary>
public class LinkRunTests
{
    /// <summary>
    /// P1 and P2 lie level on the z axis, while P3 is also off to the side and higher, so the last
    /// hop has to move on all three axes.
    /// </summary>
    private static readonly Vector3 P1 = new(0, 0, 0), P2 = new(0, 0, 4), P3 = new(3, 1, 8);

    [Fact]
    public void AChainOfThreePoints_HopsTwice_InOrder_AndRestoresEverything()
    {
        using var course = new LinkCourse((P1, 0.5f), (P2, 0.5f), (P3, 0f));
        course.Start();
        // No frame has run yet: the controller is switched off within the starting call itself.
        Assert.False(course.Controller.Enabled);

        course.Rig.FramesUntil(() => course.Rig.Events.Contains("finish"), 900);

        Assert.Equal("audio:MusicJump,audio:MusicGround,audio:MusicRoll,finish", course.Rig.Events);
        // The trigger after the first hop sends the animator back into "Jump1"; the last hop lands into the roll.
        Assert.Equal(["Run", "Jump1", "Jump2", "Jump1", "Jump2", "Roll", "Idle"], course.States.SkipWhile(s => s == "Idle"));
        // Timer 0.5: each hop is half a second of frames with the animator at speed 2.
        var fast = course.Speeds.Count(s => Math.Abs(s - 2f) < 1e-4f);
        // Two hops of 0.5 s at 60 frames per second make 60 frames; 58 to 64 leaves room for the
        // frames at either end of a hop.
        Assert.InRange(fast, 2 * 29, 2 * 32);

        CameraAssertions(course);
        Assert.True(course.Controller.Enabled);
        Assert.Same(course.EffectRoot, course.Trail.Parent);
        Assert.Equal(Vector3.Zero, course.Trail.LocalPosition);
        Assert.True(Vector3.Distance(course.Player.Position, P3) < 0.05f, $"player at {course.Player.Position}");
        Assert.Equal(Vector3.Zero, course.Character.LocalPosition);
        Assert.Empty(course.Rig.Errors);
    }

    [Fact]
    public void AHop_FollowsItsStartPointsCurve_AboveTheStraightLine()
    {
        using var course = new LinkCourse((P1, 0.5f), (P2, 0.5f));
        course.Start();
        var highest = 0f;
        for (var f = 0; f < 600 && !course.Rig.Events.Contains("finish"); f++)
        {
            course.Rig.RunFrames(1);
            // Both points are at height 0, so the player's height is the curve's value alone. The
            // z window leaves out the approach and the landing.
            if (course.Player.Position.Z is > 0.1f and < 3.9f) highest = MathF.Max(highest, course.Player.Position.Y);
        }
        Assert.Contains("finish", course.Rig.Events);
        // The curve peaks at 2 halfway. Frames may fall to either side of the peak, so slightly
        // lower readings pass.
        Assert.InRange(highest, 1.8f, 2.01f);
    }

    [Fact]
    public void AChainOfOnePoint_GoesFromTheStartPointStraightToTheLanding()
    {
        using var course = new LinkCourse((P1, 0.5f));
        course.Start();
        course.Rig.FramesUntil(() => course.Rig.Events.Contains("finish"), 600);
        // Without a second point there is no hop, so "MusicGround" is missing between the jump and
        // the roll.
        Assert.Equal("audio:MusicJump,audio:MusicRoll,finish", course.Rig.Events);
        Assert.DoesNotContain("Jump2", course.States);
        Assert.True(Vector3.Distance(course.Player.Position, P1) < 0.6f);
        CameraAssertions(course);
    }

    [Fact]
    public void APointTimerOfZero_LandsAtOnce_WithoutAnInfiniteAnimatorSpeed()
    {
        using var course = new LinkCourse((P1, 0f), (P2, 0f), (P3, 0f));
        course.Start();
        course.Rig.FramesUntil(() => course.Rig.Events.Contains("finish"), 600);
        // An animator speed of one over the timer would be infinite at zero, so the speed recorded
        // on each frame is checked, not just the last.
        Assert.All(course.Speeds, s => Assert.True(float.IsFinite(s) && s > 0f, $"speed {s}"));
        Assert.True(Vector3.Distance(course.Player.Position, P3) < 0.05f, $"player at {course.Player.Position}");
        Assert.True(course.Controller.Enabled);
    }

    /// <summary>
    /// NaN has its own case because comparisons such as speed &lt;= 0 are false for it, and a plain
    /// range test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void ASpeedThatIsNotPositive_RunsAtSpeedOne_InsteadOfHangingForever(float speed)
    {
        using var course = new LinkCourse((P1, 0.25f), (P2, 0.25f));
        course.Start(speed);
        course.Rig.FramesUntil(() => course.Rig.Events.Contains("finish"), 900);
        Assert.True(course.Controller.Enabled);
        Assert.True(course.Rig.Camera.Test.Logged("is not positive; the link run goes at speed 1"));
    }

    [Theory]
    [InlineData("Hero_jump_smoke")]
    [InlineData("Hero_Trailing")]
    [InlineData("Cameraroot")]
    public void AMissingLinkNode_EndsTheRun_WithCollidersAndCameraRestored(string missing)
    {
        using var course = new LinkCourse((P1, 0.5f), (P2, 0.5f));
        course.Scene.FindDeep(missing)!.Destroy();
        course.Rig.RunFrames(1);
        course.Start();
        course.Rig.RunFrames(120);
        Assert.True(course.Controller.Enabled);
        Assert.True(course.CameraNode.ActiveSelf);
        // Not even the jump sound is heard, so the run gives up before its first audio event.
        Assert.Equal("", course.Rig.Events);
        Assert.True(course.Rig.Camera.Test.Logged("the link run ends"));
    }

    [Fact]
    public void ALinkPointGoneMidRun_EndsTheRun_WithTheCameraAndTrailPutBack()
    {
        using var course = new LinkCourse((P1, 0.5f), (P2, 0.5f), (P3, 0.5f));
        course.Start();
        // The main camera going inactive marks the point where the link camera has taken over, so
        // there is something to put back when the run breaks off.
        course.Rig.FramesUntil(() => !course.CameraNode.ActiveSelf, 600);
        // The index is zero-based, so this removes the third point, the target of the second hop.
        course.Point(2).Destroy();
        course.Rig.FramesUntil(() => course.CameraNode.ActiveSelf, 600);
        Assert.True(course.Controller.Enabled);
        Assert.False(course.Cameraroot.ActiveSelf);
        Assert.Same(course.EffectRoot, course.Trail.Parent);
        Assert.DoesNotContain("finish", course.Rig.Events);
    }

    [Fact]
    public void NoLinkRoot_EndsTheRun_AndTheCollidersStayOff()
    {
        using var course = new LinkCourse((P1, 0.5f));
        course.LinkRoot.Destroy();
        course.Rig.RunFrames(1);
        course.Start();
        course.Rig.RunFrames(30);
        // This differs from the other missing nodes: without a link root the run stops with the
        // controller still disabled, and nothing turns it on again.
        Assert.False(course.Controller.Enabled);
        Assert.True(course.CameraNode.ActiveSelf);
        Assert.Equal("", course.Rig.Events);
    }

    [Fact]
    public void ThePlayerDestroyedMidRun_EndsItQuietly_AndGivesTheCameraBack()
    {
        using var course = new LinkCourse((P1, 0.5f), (P2, 0.5f), (P3, 0.5f));
        course.Start();
        course.Rig.FramesUntil(() => course.States.Contains("Jump2"), 600);
        // Remembering the log length limits the check below to lines written after the player was
        // destroyed.
        var lines = course.Rig.Camera.Test.Lines.Count;
        course.Player.Destroy();
        course.Rig.RunFrames(60);
        Assert.True(course.CameraNode.ActiveSelf);
        Assert.DoesNotContain(course.Rig.Camera.Test.Lines.Skip(lines), l => l.Type is LogType.Warning or LogType.Error or LogType.Exception);
        Assert.DoesNotContain("finish", course.Rig.Events);
    }

    [Fact]
    public void Release_DoesNotStopARun()
    {
        using var course = new LinkCourse((P1, 0.5f), (P2, 0.5f));
        course.Start();
        // Ten frames are a sixth of a second, well short of a full run, so the release arrives
        // while the run is under way.
        course.Rig.RunFrames(10);
        course.Rig.Run("fm:Release()");
        course.Rig.FramesUntil(() => course.Rig.Events.Contains("finish"), 900);
        Assert.True(course.Controller.Enabled);
    }

    /// <summary>
    /// The two cameras take turns: after a run the main one is active and the link scene's is not.
    /// </summary>
    private static void CameraAssertions(LinkCourse course)
    {
        Assert.True(course.CameraNode.ActiveSelf);
        Assert.False(course.Cameraroot.ActiveSelf);
    }
}
