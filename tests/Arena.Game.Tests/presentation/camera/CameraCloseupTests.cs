/*
 * Tests the scripted close-up, in which the camera rig travels to a spot, holds there and returns
 * to an offset from the player. Stage prepares a rig, loads a script that appends each callback to
 * a string and places the spot and the player; Heard reads that string back. While a close-up runs
 * isLock is true, so tests wait for it to clear with RunUntil and a frame limit. The last test
 * checks the rotation blend by itself, without a rig.
 */
using System.Numerics;
using Arena.Engine;

namespace Arena.Game.Tests.presentation.camera;

/// <summary>The move-to close-up: its callbacks, its one-at-a-time lock and every way it can end.</summary>
public class CameraCloseupTests
{
    private static readonly string[] Callbacks =
        [EventNames.CALLBACK_CLOSEUP_START, EventNames.CALLBACK_CAMERA_REACH, EventNames.CALLBACK_CLOSEUP_END, EventNames.CALLBACK_CAMERA_FINISH];

    private const string Script = """
        heard = ""
        function callback_closeup_start() heard = heard .. "start;" end
        function callback_camera_reach() heard = heard .. "reach;" end
        function callback_closeup_end() heard = heard .. "end;" end
        function callback_camera_finish() heard = heard .. "finish;" end
        function closeup(ctrl, spot, player)
          ctrl:CameraMoveto(spot, {x = 10, y = 180, z = 0}, 0.5, player, {x = 0, y = 6, z = -8}, {x = 30, y = 0, z = 0})
        end
        """;

    /// <summary>
    /// The caller owns the returned rig and has to dispose it. The camera node gets a local
    /// placement other than zero, so tests can see it cleared during a close-up and restored
    /// afterwards.
    /// </summary>
    private static (CameraRig Rig, Node Spot, Node Player) Stage()
    {
        var rig = new CameraRig();
        rig.Run(Script);
        rig.HearCallbacks(Callbacks);
        rig.CameraNode.LocalPosition = new Vector3(0, 11.4f, 1.4f);
        rig.CameraNode.LocalEulerAngles = new Vector3(30, 0, 0);
        return (rig, rig.Place("Spot", new Vector3(0, 3, 20)), rig.Place("Player", new Vector3(4, 0, 0)));
    }

    private static string Heard(CameraRig rig)
    {
        rig.Run("function __heard() return heard end");
        // The function handle belongs to the script state, so it is released on each call; Heard
        // runs every frame inside RunUntil.
        using var fn = rig.Lua.GetFunction("__heard")!;
        Assert.True(fn.Invoke(out string text));
        return text;
    }

    [Fact]
    public void TheCloseup_RaisesItsCallbacksInOrder_ReachesTheSpot_AndLocksOnThePlayerAfterwards()
    {
        var (rig, spot, player) = Stage();
        using var _ = rig;
        rig.Call("closeup", rig.Ctrl, spot, player);
        Assert.True(rig.Ctrl.isLock);
        Assert.Equal("start;", Heard(rig));
        // The camera's own placement is zeroed for the duration, so the rig's pose alone decides
        // the view.
        Assert.Equal(Vector3.Zero, rig.CameraNode.LocalPosition);

        // The approach takes one second of scaled time.
        Assert.True(rig.Test.Host.RunUntil(() => Heard(rig) == "start;reach;", 70));
        CameraAssert.Near(spot.Position, rig.Root.Position);
        CameraAssert.Near(MathUtil.FromEuler(10, 180, 0), rig.Root.Rotation);

        // A second close-up while one runs is ignored, callbacks and all.
        rig.Call("closeup", rig.Ctrl, player, spot);

        // Half a second of hold, then one second back.
        Assert.True(rig.Test.Host.RunUntil(() => !rig.Ctrl.isLock, 100));
        Assert.Equal("start;reach;end;finish;", Heard(rig));
        CameraAssert.Near(player.Position + new Vector3(0, 6, -8), rig.Root.Position);
        CameraAssert.Near(new Vector3(0, 11.4f, 1.4f), rig.CameraNode.LocalPosition);
        Assert.True(rig.Test.Logged("CALLBACK_CAMERA_FINISH"));

        // The player is followed from here on with the close-up's offset: (-6, 0, 0) plus (0, 6,
        // -8). This follow raises no further callbacks.
        player.Position = new Vector3(-6, 0, 0);
        rig.RunFrames(400);
        CameraAssert.Near(new Vector3(-6, 6, -8), rig.Root.Position);
        Assert.Equal("start;reach;end;finish;", Heard(rig));
    }

    [Fact]
    public void TheMarkerForm_TakesItsOffsetAndAngleFromANodeBelowThePlayer()
    {
        var (rig, spot, player) = Stage();
        using var _ = rig;
        new Node(player, "CamMark") { LocalPosition = new Vector3(1, 7, -9), LocalEulerAngles = new Vector3(25, 0, 0) };
        // A node name in place of the offset and angles selects this form; the hold is 0, so the
        // return follows the arrival directly.
        rig.Run("function marker(ctrl, spot, player) ctrl:CameraMoveto(spot, {x = 0, y = 0, z = 0}, 0, player, \"CamMark\") end");
        rig.Call("marker", rig.Ctrl, spot, player);
        Assert.True(rig.Test.Host.RunUntil(() => !rig.Ctrl.isLock, 200));
        // The player at (4, 0, 0) plus the marker's local (1, 7, -9) gives (5, 7, -9).
        CameraAssert.Near(player.Position + new Vector3(1, 7, -9), rig.Root.Position);
        CameraAssert.Near(MathUtil.FromEuler(25, 0, 0), rig.Root.Rotation);
    }

    /// <summary>
    /// These texts are the case labels of the switch in the test below, so both must change
    /// together. A text without a case would interrupt nothing.
    /// </summary>
    public static TheoryData<string> WaysOut => new() { "disable the controller", "deactivate the rig", "stop it for a new fight", "stop the rig's tasks" };

    [Theory]
    [MemberData(nameof(WaysOut))]
    public void EveryWayOutOfACloseup_ReleasesTheLock_AndGivesTheCameraItsPlacementBack(string wayOut)
    {
        var (rig, spot, player) = Stage();
        using var _ = rig;
        rig.Call("closeup", rig.Ctrl, spot, player);
        // 20 frames are a third of a second, so the interruption falls within the one-second
        // approach.
        rig.RunFrames(20);
        switch (wayOut)
        {
            case "disable the controller": rig.Ctrl.Enabled = false; rig.Ctrl.Enabled = true; break;
            case "deactivate the rig": rig.Root.SetActive(false); rig.Root.SetActive(true); break;
            case "stop it for a new fight": rig.Ctrl.StopCameraMoveto(); break;
            case "stop the rig's tasks": rig.Ctrl.StopAllTasks(); break;
        }
        rig.RunFrames(1);

        Assert.False(rig.Ctrl.isLock);
        CameraAssert.Near(new Vector3(0, 11.4f, 1.4f), rig.CameraNode.LocalPosition);
        // A new close-up runs again, from the start.
        rig.Run("heard = \"\"");
        rig.Call("closeup", rig.Ctrl, spot, player);
        Assert.True(rig.Test.Host.RunUntil(() => !rig.Ctrl.isLock, 200));
        Assert.Equal("start;reach;end;finish;", Heard(rig));
    }

    [Fact]
    public void APlayerDestroyedDuringTheHold_EndsTheCloseupWhereThePlayerWasLastSeen()
    {
        var (rig, spot, player) = Stage();
        using var _ = rig;
        rig.Call("closeup", rig.Ctrl, spot, player);
        Assert.True(rig.Test.Host.RunUntil(() => Heard(rig) == "start;reach;", 70));
        // The rig has just reached the spot, so the player vanishes during the half-second hold,
        // before the way back begins.
        player.Destroy();
        Assert.True(rig.Test.Host.RunUntil(() => !rig.Ctrl.isLock, 100));
        Assert.Equal("start;reach;end;finish;", Heard(rig));
        // The last known position (4, 0, 0) plus the offset (0, 6, -8).
        CameraAssert.Near(new Vector3(4, 6, -8), rig.Root.Position);
    }

    [Fact]
    public void ACloseupToADestroyedSpot_DoesNotStart()
    {
        var (rig, spot, player) = Stage();
        using var _ = rig;
        spot.Destroy();
        // The script still holds the destroyed node. The call must neither take the lock nor raise
        // the start callback.
        rig.Call("closeup", rig.Ctrl, spot, player);
        Assert.False(rig.Ctrl.isLock);
        Assert.Equal("", Heard(rig));
    }

    /// <summary>
    /// The rows are no turn, 10 degrees the short way round, 20 degrees across the 180 degree seam,
    /// and an exact half turn.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 350f)]
    [InlineData(170f, -170f)]
    [InlineData(0f, 180f)]
    public void RotationBlends_TakeTheShortWay_AndNeverCollapse(float fromYaw, float toYaw)
    {
        var a = MathUtil.FromEuler(0, fromYaw, 0);
        var b = MathUtil.FromEuler(0, toYaw, 0);
        // The same rotation written with the opposite sign must blend as itself.
        var half = CameraBlend.Nlerp(a, Quaternion.Negate(b), 0.5f);
        Assert.True(float.IsFinite(half.LengthSquared()));
        Assert.Equal(1f, half.Length(), 4);
        // The angle between two unit quaternions is twice the arc cosine of their dot product. The
        // absolute value treats both signs as one rotation, and the clamp keeps rounding above 1
        // from yielding NaN.
        var turned = MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, half)), 0f, 1f)) * 2f * 180f / MathF.PI;
        // Wraps the difference into -180 to 180 and drops the sign. From 0 to 350: 350 + 540 =
        // 890, modulo 360 is 170, minus 180 is -10, so the gap is 10.
        var gap = MathF.Abs(((toYaw - fromYaw) % 360f + 540f) % 360f - 180f);
        Assert.True(turned <= gap / 2f + 0.5f, $"turned {turned} of a {gap} degree gap");
        // Default quaternions are all zeros and have no length to normalise by, so the blend falls
        // back to the identity.
        Assert.Equal(Quaternion.Identity, CameraBlend.Nlerp(default, default, 0.5f));
        // Added as they stand, a rotation and its negative cancel to zero at one half. The blend
        // has to align the signs first to keep unit length.
        Assert.Equal(1f, CameraBlend.Nlerp(a, Quaternion.Negate(a), 0.5f).Length(), 4);
    }
}
