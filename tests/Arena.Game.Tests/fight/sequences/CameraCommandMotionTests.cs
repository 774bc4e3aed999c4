/*
 * Runs camera moves and turns that take time and checks where the rig ends and after how many
 * frames. The scripts queue a motion, a lock and a note, so the note in rig.Events marks the end
 * of the motion. Frames last a sixtieth of a second before scaling by the world's TimeScale. A
 * motion ends without snapping to its goal, so the position checks allow the distance of one
 * frame's step.
 */
using System.Globalization;
using System.Numerics;
using Arena.Engine;
using Arena.Game.Tests.presentation.camera;

namespace Arena.Game.Tests.fight.sequences;

/// <summary>The timed camera moves and turns, queued by a script.</summary>
public class CameraCommandMotionTests
{
    [Fact]
    public void MoveForY_SetsTheHeightToTheOffset_AndTurnsToTheXAngle_WithoutOvershooting()
    {
        using var rig = new SequenceRig();
        rig.Root.Position = new Vector3(2, 8, 3);
        // The arguments are the height to reach, the seconds to take and the x angle. The rig goes
        // from height 8 to 5 while x and z stay at 2 and 3.
        rig.Run("""
            fm:addCameraMoveForY(5, 1, 30)
            fm:addCameraLock()
            fm:addCallLuaFunc("note", "moved")
            fm:CameraSubmit()
            """);
        // The height is sampled after each frame because an overshoot that is later corrected
        // would not show in the final pose.
        var lowest = float.MaxValue;
        rig.FramesUntil(() =>
        {
            lowest = MathF.Min(lowest, rig.Root.Position.Y);
            return rig.Events == "moved";
        });
        // No snap: the last factor applied is the last one below 1, a frame short of the goal at most.
        CameraAssert.Near(new Vector3(2, 5, 3), rig.Root.Position, 3f / 60f + 1e-3f);
        CameraAssert.Near(MathUtil.FromEuler(30, 0, 0), rig.Root.Rotation, 1e-3f);
        Assert.True(lowest >= 5f - 1e-4f, $"went down to {lowest}");
    }

    /// <summary>
    /// At a time scale of 0 no scaled time passes, so a command cannot rely on a delta to reach its
    /// end. The -2 row expects a negative time to be treated like zero.
    /// </summary>
    [Theory]
    [InlineData("addCameraRotation({ x = 0, y = 90, z = 0 }, 0)", 1f)]
    [InlineData("addCameraRotation({ x = 0, y = 90, z = 0 }, 0)", 0f)]
    [InlineData("addCameraRotation({ x = 0, y = 90, z = 0 }, -2)", 1f)]
    [InlineData("addCameraMoveForY(5, 0, 30)", 1f)]
    [InlineData("addCameraMoveForY(5, 0, 30)", 0f)]
    [InlineData("addCameraMove(7, 'Head', 0)", 0f)]
    [InlineData("addCameraLookatTarget(7, 'Head', 0)", 0f)]
    public void ATimeOfZero_EndsAtTheNextAdvance_WhereTheCameraStands(string command, float timeScale)
    {
        using var rig = new SequenceRig();
        rig.Root.Position = new Vector3(2, 8, 3);
        rig.Camera.Test.World.Time.TimeScale = timeScale;
        // A whole frame at that scale, so the first advance inside the submit sees its delta too.
        rig.RunFrames(1);
        rig.Run($"""
            fm:{command}
            fm:addCameraLock()
            fm:addCallLuaFunc("note", "ended")
            fm:CameraSubmit()
            """);
        var frames = rig.FramesUntil(() => rig.Events == "ended", 5);
        Assert.InRange(frames, 1, 3);
        // The goal is not applied either: a motion without length ends where it stands instead of
        // jumping to its target.
        Assert.Equal(new Vector3(2, 8, 3), rig.Root.Position);
        CameraAssert.Near(Quaternion.Identity, rig.Root.Rotation);
    }

    [Fact]
    public void AtTimeScaleZero_ATimedTurnHoldsStill_AndGoesOnWhenTimeRuns()
    {
        using var rig = new SequenceRig();
        // The scale drops in the same step as the two motions and ahead of them, so they are
        // started and then left without time.
        rig.Run("""
            fm:addTimeScale(0)
            fm:addCameraRotation({ x = 0, y = 90, z = 0 }, 1)
            fm:addCameraMoveForY(5, 1, 30)
            fm:addCameraLock()
            fm:addCallLuaFunc("note", "ended")
            fm:CameraSubmit()
            """);
        // The first advances, inside the submit, still count the frame before the scale dropped.
        rig.RunFrames(2);
        var (position, rotation) = (rig.Root.Position, rig.Root.Rotation);
        // Two seconds is twice the length of the motions, so one that counted unscaled time would
        // have ended by now.
        rig.RunFrames(120);
        Assert.Equal(0f, rig.Camera.Test.World.Time.TimeScale);
        Assert.Equal("", rig.Events);
        Assert.Equal(position, rig.Root.Position);
        Assert.Equal(rotation, rig.Root.Rotation);
        // The comparisons above show that nothing changed after the snapshot. This one rules out a
        // pose that had already become NaN or infinite when it was taken.
        Assert.True(float.IsFinite(position.Y) && float.IsFinite(rotation.W));

        rig.Camera.Test.World.Time.TimeScale = 1f;
        var frames = rig.FramesUntil(() => rig.Events == "ended");
        // Almost the full second is still to run, so the time spent at scale 0 was not counted.
        Assert.InRange(frames, 58, 64);
    }

    [Fact]
    public void LookatTarget_TurnsToFaceTheMembersNode_AndLookatANode_TurnsToFaceIt()
    {
        using var rig = new SequenceRig();
        rig.Run("""
            fm:addCameraLookatTarget(7, "Head", 0.5)
            fm:addCameraLock()
            fm:addCallLuaFunc("note", "faced")
            fm:CameraSubmit()
            """);
        rig.FramesUntil(() => rig.Events == "faced");
        // Forward is the positive z axis turned by the rig's rotation. A dot product above 0.999
        // means less than about 2.6 degrees off the wanted direction.
        var facing = MathUtil.Rotate(rig.Root.Rotation, Vector3.UnitZ);
        var wanted = Vector3.Normalize(rig.Head.Position - rig.Root.Position);
        Assert.True(Vector3.Dot(facing, wanted) > 0.999f, $"faces {facing}, wanted {wanted}");

        var spot = rig.Camera.Place("Spot", new Vector3(-10, 0, 0));
        // Called straight from C#, since this overload takes a node instead of a member id and a
        // node name. The turn needs 60 frames, and 70 are given.
        rig.Fight.addCameraLookatTarget(spot, 1f);
        rig.Fight.CameraSubmit();
        rig.RunFrames(70);
        facing = MathUtil.Rotate(rig.Root.Rotation, Vector3.UnitZ);
        Assert.True(Vector3.Dot(facing, -Vector3.UnitX) > 0.999f, $"faces {facing}");
    }

    [Fact]
    public void CameraMove_GoesToTheMembersNode_AndTheLinkRunsMove_ToANode()
    {
        using var rig = new SequenceRig();
        rig.Run("fm:addCameraMove(7, 'Head', 0.5); fm:CameraSubmit()");
        rig.RunFrames(40);
        // Thirty steps of a thirtieth each; the last one below 1 stops a step short.
        CameraAssert.Near(rig.Head.Position, rig.Root.Position, rig.Head.Position.Length() / 30f + 1e-3f);

        var spot = rig.Camera.Place("Spot", new Vector3(-10, 1, 0));
        // The second move starts from where the first one stopped, a little short of the head, so
        // its step length has to be measured from here.
        var from = rig.Root.Position;
        rig.Fight.addCameraMove(spot, 0.5f);
        rig.Fight.CameraSubmit();
        rig.RunFrames(40);
        CameraAssert.Near(spot.Position, rig.Root.Position, Vector3.Distance(from, spot.Position) / 30f + 1e-3f);
    }

    /// <summary>
    /// The three rows are an unknown member, a known member without the named node, and a member
    /// whose node has been destroyed.
    /// </summary>
    [Theory]
    [InlineData("addCameraMove(9, 'Head', 1)", "not found memeber 9")]
    [InlineData("addCameraMove(7, 'Nope', 1)", "not found Nope")]
    [InlineData("addCameraMove(8, 'Head', 1)", "GameObject is null")]
    public void CameraMove_ToAMissingMemberOrNode_LogsAndEnds_WhileTheStepGoesOn(string command, string error)
    {
        using var rig = new SequenceRig();
        var dead = new Node("Dead");
        dead.Destroy();
        CameraMemberLookup.ModelNode = id => id switch { 7 => rig.Model, 8 => dead, _ => null };
        // The wait shares the step with the failing move. At 0.1 seconds it lasts 6 frames, so the
        // note should come after 6 to 9: the failure neither cuts the step short nor holds it for
        // the move's full second.
        rig.Run($"""
            fm:{command}
            fm:addCameraWaitForSecond(0.1)
            fm:addCameraLock()
            fm:addCallLuaFunc("note", "next")
            fm:CameraSubmit()
            """);
        // No frame has run yet, so the error is logged within the submit.
        Assert.Contains(rig.Errors, e => e == error);
        var frames = rig.FramesUntil(() => rig.Events == "next", 30);
        Assert.InRange(frames, 6, 9);
        Assert.Equal(Vector3.Zero, rig.Root.Position);
    }

    /// <summary>
    /// Angles are given from 0 up to 360, so looking up by 45 degrees is 315 and looking down is
    /// 45. The look from (5,1,5) to (4,1,5) points along negative x, which is a yaw of 270. Two
    /// equal points have no direction and are expected to give zeros.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f, 90f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, -1f, 0f, 180f, 0f)]
    [InlineData(5f, 1f, 5f, 4f, 1f, 5f, 0f, 270f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, -1f, 1f, 45f, 0f, 0f)]
    [InlineData(0f, 2f, 0f, 0f, 3f, 1f, 315f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 0f, 0f, 0f)]
    public void GetTwoPointEulerAngle_GivesTheAnglesOfTheLookFromTheFirstPointToTheSecond(
        float x1, float y1, float z1, float x2, float y2, float z2, float ex, float ey, float ez)
    {
        using var rig = new SequenceRig();
        // The Lua statements are wrapped in a function that is called on the spot, which turns
        // them into the single expression Eval is given. The invariant culture keeps decimal
        // commas out of the Lua source and out of the parsing below.
        var text = rig.Eval(string.Create(CultureInfo.InvariantCulture,
            $"(function() local e = fm:GetTwoPointEulerAngle({{ x = {x1}, y = {y1}, z = {z1} }}, {{ x = {x2}, y = {y2}, z = {z2} }}) return string.format('%.3f %.3f %.3f', e.x, e.y, e.z) end)()"));
        var parts = text.Split(' ').Select(p => float.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        CameraAssert.Near(new Vector3(ex, ey, ez), new Vector3(parts[0], parts[1], parts[2]), 0.01f);
    }
}
