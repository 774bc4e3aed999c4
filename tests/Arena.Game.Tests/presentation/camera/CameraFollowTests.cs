/*
 * Checks how the camera controller follows a node: where the rig is put at first, how it smooths
 * towards the target, how its x is clamped, and what ends or replaces a follow. Each test builds
 * its own rig, starts a follow from Lua or directly on the controller, then steps frames and
 * compares the root's pose. Nothing moves until frames run, apart from what the controller places
 * at once, so the order of calls and frames matters.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Logging;

namespace Arena.Game.Tests.presentation.camera;

/// <summary>The rig's follows, started from scripts through the exported controller.</summary>
public class CameraFollowTests
{
    /// <summary>
    /// Share of the remaining gap closed in one frame: a camera speed of 4 times 1/60 s, so one
    /// fifteenth.
    /// </summary>
    private const float Rate = 4f * CameraRig.Dt;

    [Fact]
    public void SetTarget_PlacesTheRigBehindTheTarget_ThenSmoothsToTheOffsetPose()
    {
        using var rig = new CameraRig();
        var hero = rig.Place("Hero", new Vector3(5, 0, 10));
        rig.Run("""
            function follow(ctrl, hero)
              ctrl:SetCameraOffset(0, 13, -15)
              ctrl:SetCameraEulerAngles(40, 0, 0)
              ctrl:SetTarget(hero)
            end
            """);

        rig.Call("follow", rig.Ctrl, hero);

        // Placed at once: same distance from the target, behind it along its facing, looking at it.
        var placed = new Vector3(5, 0, 10 - new Vector3(5, 0, 10).Length());
        // The rig starts at the origin, about 11.18 from the hero at (5, 0, 10), so it lands at z
        // = 10 - 11.18 = -1.18.
        CameraAssert.Near(placed, rig.Root.Position);
        CameraAssert.Near(Vector3.UnitZ, rig.Root.Forward);
        // The lens values and the camera's pose under the root come from SetTarget itself, since
        // the script sets none of them. The script's 40 degree pitch belongs to the root and is
        // reached only by smoothing.
        Assert.Equal(8.9f, rig.Camera.NearClip);
        Assert.Equal(60f, rig.Camera.FieldOfView);
        CameraAssert.Near(new Vector3(0, 11.4f, 1.4f), rig.CameraNode.LocalPosition);
        CameraAssert.Near(MathUtil.FromEuler(30, 0, 0), rig.CameraNode.LocalRotation);

        rig.RunFrames(1);
        // The goal is the hero plus the offset, (5, 13, -5). One fifteenth of the way there lifts
        // y from 0 to about 0.87.
        CameraAssert.Near(Vector3.Lerp(placed, new Vector3(5, 13, -5), Rate), rig.Root.Position);

        // After 300 steps the gap left is (14/15)^300 of the first one, far below any visible
        // error.
        rig.RunFrames(300);
        CameraAssert.Near(new Vector3(5, 13, -5), rig.Root.Position);
        CameraAssert.Near(MathUtil.FromEuler(40, 0, 0), rig.Root.Rotation);
        // The camera keeps its placement under the rig; only the root moves.
        CameraAssert.Near(new Vector3(0, 11.4f, 1.4f), rig.CameraNode.LocalPosition);
    }

    [Fact]
    public void LockTarget_WithoutInitPos_LeavesTheRigWhereItIs_ThenFollowsAtTheGivenOffsetAndAngle()
    {
        using var rig = new CameraRig();
        var hero = rig.Place("Hero", new Vector3(-4, 0, 2));
        rig.Run("""
            function lock(ctrl, hero)
              ctrl:SetCameraPos(1, 2, 3)
              ctrl:LockTarget(hero, {x = 0, y = 6, z = -8}, {x = 20, y = 90, z = 0}, false)
            end
            """);

        rig.Call("lock", rig.Ctrl, hero);
        CameraAssert.Near(new Vector3(1, 2, 3), rig.Root.Position);
        Assert.Equal(8.9f, rig.Camera.NearClip);
        Assert.Same(hero, rig.Ctrl.target);

        // The offset is added along world axes: (-4, 0, 2) plus (0, 6, -8) gives (-4, 6, -6), and
        // the yaw of 90 degrees does not turn it.
        rig.RunFrames(300);
        CameraAssert.Near(new Vector3(-4, 6, -6), rig.Root.Position);
        CameraAssert.Near(MathUtil.FromEuler(20, 90, 0), rig.Root.Rotation);

        // The follow reads the target's position as it goes, so moving the hero needs no second
        // LockTarget.
        hero.Position = new Vector3(10, 0, 0);
        rig.RunFrames(300);
        CameraAssert.Near(new Vector3(10, 6, -8), rig.Root.Position);
    }

    [Fact]
    public void SetRange_ClampsTheRigAfterSmoothing_EveryLateFrame()
    {
        using var rig = new CameraRig();
        var hero = rig.Place("Hero", new Vector3(0, 0, 0));
        rig.Run("""
            function clamp(ctrl, hero)
              ctrl:SetCameraPos(50, 0, 0)
              ctrl:SetRange(-10, 10)
              ctrl:LockTarget(hero, {x = 0, y = 0, z = 0}, {x = 0, y = 0, z = 0}, false)
            end
            """);
        rig.Call("clamp", rig.Ctrl, hero);

        // One step takes x from 50 to about 46.7, still outside the range, so the clamp gives 10.
        // In the other order the step would end near 9.3.
        rig.RunFrames(1);
        // Smoothing from 50 towards 0 first, then the clamp: exactly the bound (clamping first would
        // have smoothed on from 10 to below it).
        Assert.Equal(10f, rig.Root.Position.X);

        // The hero swings up to 40 to either side, far beyond both bounds, so the clamp has to
        // hold while the goal keeps changing.
        for (var frame = 0; frame < 240; frame++)
        {
            hero.Position = new Vector3(40f * MathF.Sin(frame * 0.05f), 0, 0);
            rig.RunFrames(1);
            Assert.InRange(rig.Root.Position.X, -10f, 10f);
        }
    }

    [Fact]
    public void WithTheDefaultRange_TheRigIsNotClamped()
    {
        using var rig = new CameraRig();
        var hero = rig.Place("Hero", new Vector3(1e6f, 0, 0));
        rig.Ctrl.LockTarget(hero, Vector3.Zero, Vector3.Zero, false);
        rig.RunFrames(600);
        // The wide tolerance allows for float precision: values near a million are 0.0625 apart,
        // so a step of one fifteenth of the gap can round away while almost half a unit is left.
        CameraAssert.Near(new Vector3(1e6f, 0, 0), rig.Root.Position, 1f);
    }

    [Fact]
    public void OfTwoFollowsStartedInOneFrame_TheLastRuns()
    {
        using var rig = new CameraRig();
        var first = rig.Place("First", new Vector3(-20, 0, 0));
        var second = rig.Place("Second", new Vector3(20, 0, 0));
        rig.Run("""
            function both(ctrl, a, b)
              ctrl:LockTarget(a, {x = 0, y = 0, z = 0}, {x = 0, y = 0, z = 0}, false)
              ctrl:LockTarget(b, {x = 0, y = 1, z = 0}, {x = 0, y = 0, z = 0}, false)
            end
            """);
        rig.Call("both", rig.Ctrl, first, second);
        rig.RunFrames(400);
        // The height of 1 comes only from the second follow's offset, so it shows that the offset
        // was replaced along with the target.
        CameraAssert.Near(new Vector3(20, 1, 0), rig.Root.Position);
    }

    [Fact]
    public void AFollowWhoseTargetIsDestroyed_LeavesTheRigStill_AndStaysRegistered()
    {
        using var rig = new CameraRig();
        var hero = rig.Place("Hero", new Vector3(10, 0, 0));
        rig.Ctrl.LockTarget(hero, Vector3.Zero, Vector3.Zero, false);
        rig.RunFrames(10);
        var at = rig.Root.Position;
        hero.Destroy();
        rig.RunFrames(30);
        Assert.Equal(at, rig.Root.Position);
        // A follow with a destroyed target idles without logging an error, but its entry stays in
        // the late timer until something clears it.
        Assert.Single(rig.Ctrl.mLateTimer.Timehelp);
        Assert.DoesNotContain(rig.Test.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void TimerClear_StopsTheActiveFollow()
    {
        using var rig = new CameraRig();
        var hero = rig.Place("Hero", new Vector3(10, 0, 0));
        rig.Ctrl.LockTarget(hero, Vector3.Zero, Vector3.Zero, false);
        rig.RunFrames(5);
        // The unused second parameter is there because the rig's Call helper passes at least two
        // values.
        rig.Run("function clear(ctrl, _) ctrl:TimerClear() end");
        rig.Call("clear", rig.Ctrl, hero);
        var at = rig.Root.Position;
        rig.RunFrames(30);
        Assert.Equal(at, rig.Root.Position);
    }

    [Fact]
    public void SetCameraInitPos_PutsTheRigAtTheMemberPositionPlusTheOffset()
    {
        using var rig = new CameraRig();
        rig.Run("""
            function init(ctrl, _)
              ctrl:SetCameraOffset(1, 13, -15)
              ctrl:SetCameraMemberPos({x = 2, y = 0, z = 5})
              ctrl:SetCameraInitPos()
            end
            """);
        rig.Call("init", rig.Ctrl, rig.Root);
        // Member position (2, 0, 5) plus offset (1, 13, -15) gives (3, 13, -10), set at once with
        // no frame run.
        CameraAssert.Near(new Vector3(3, 13, -10), rig.Root.Position);
    }
}
