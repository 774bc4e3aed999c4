/*
 * Checks when the steps of a camera sequence start, hold and end. Commands gather in Process until
 * CameraSubmit starts the run, which the tests follow through current.IsRunning. Commands between
 * two addCameraLock calls start together, and the next step waits until the longest of them has
 * ended. A step lock holds its step until delStepLock is called. Once a run is over, LockProcess
 * must be empty, so that nothing is left for the next submit.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Game.Tests.presentation.camera;

namespace Arena.Game.Tests.fight.sequences;

/// <summary>How steps of a camera sequence follow each other, composed and started by a script.</summary>
public class CameraSequenceOrderTests
{
    [Fact]
    public void TurnAndWaitStartTogether_TheCallComesOnlyAfterTheTurn_AndBothListsEndEmpty()
    {
        using var rig = new SequenceRig();
        var goal = MathUtil.FromEuler(0, 90, 0);
        rig.Run("""
            fm:addCameraRotation({ x = 0, y = 90, z = 0 }, 1)
            fm:addWaitForSecond(0.5)
            fm:addCallLuaFunc("note", "wait-step ended")
            fm:addCameraLock()
            fm:addCallLuaFunc("note", "after turn")
            fm:CameraSubmit()
            """);
        // The first advance ran inside the submit: one frame later the turn is a frame along.
        rig.RunFrames(1);
        CameraAssert.Near(Quaternion.Slerp(Quaternion.Identity, goal, 1f / 60f), rig.Root.Rotation);
        // Despite its text, this note comes from a call in the same step as the wait, so it is
        // heard at once and not after half a second.
        Assert.Equal("wait-step ended", rig.Events);

        rig.RunFrames(40);
        Assert.Equal("wait-step ended", rig.Events);
        // This is the angle between two rotations. The absolute value is needed because a
        // quaternion and its negative are the same rotation, and the clamp because rounding could
        // push the dot product above 1 and make Acos return NaN. After 41 of 60 frames about 28
        // degrees are left, or 0.5 radians, well over the limit of 0.1.
        var angleAt41 = MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(goal, rig.Root.Rotation)), 0f, 1f)) * 2f;
        Assert.True(angleAt41 > 0.1f, "the turn is still going after the wait has ended");

        // No submit follows this command. Its text must be missing from the final events, and
        // Process must be empty at the end all the same.
        rig.Run("fm:addCallLuaFunc('note', 'queued while running')");
        var frames = rig.FramesUntil(() => rig.Events.Contains("after turn"));
        Assert.InRange(41 + frames, 60, 64);
        CameraAssert.Near(goal, rig.Root.Rotation, 1e-3f);
        rig.RunFrames(3);
        Assert.Equal("wait-step ended,after turn", rig.Events);
        Assert.Empty(rig.Fight.Process);
        Assert.Empty(rig.Fight.LockProcess);
        Assert.False(rig.Fight.current!.IsRunning);
    }

    [Theory]
    [InlineData("addWaitForSecond", 0.5f)]
    [InlineData("addCameraWaitForSecond", 0.5f)]
    [InlineData("addWaitForSecond", 0f)]
    [InlineData("addCameraWaitForSecond", 0f)]
    public void AWait_HoldsItsStepForItsScaledTime(string wait, float seconds)
    {
        using var rig = new SequenceRig();
        rig.Camera.Test.World.Time.TimeScale = 0.5f;
        // One frame at the new scale comes first, so that the advance inside the submit already
        // works with the halved delta.
        rig.RunFrames(1);
        rig.Run(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"""
            fm:{wait}({seconds})
            fm:addCameraLock()
            fm:addCallLuaFunc("note", "waited")
            fm:CameraSubmit()
            """));
        var frames = rig.FramesUntil(() => rig.Events == "waited");
        // At half speed a wait lasts twice its seconds in frames, plus the ends of its step.
        var expected = (int)(seconds * 2f * 60f);
        // For 0.5 seconds this allows 60 to 63 frames, and for 0 seconds 0 to 3.
        Assert.InRange(frames, expected, expected + 3);
    }

    [Fact]
    public void CameraClearDuringARun_EndsTheSequenceAfterTheStepItWaitsOn()
    {
        using var rig = new SequenceRig();
        rig.Run("""
            fm:addStepLock()
            fm:addCameraLock()
            fm:addCallLuaFunc("note", "dropped")
            fm:CameraSubmit()
            """);
        rig.RunFrames(5);
        // The step lock has to be released as well, because the run ends after the step it is
        // waiting on and that step is held by the lock.
        rig.Run("fm:CameraClear(); fm:delStepLock()");
        rig.RunFrames(10);
        Assert.Equal("", rig.Events);
        Assert.False(rig.Fight.current!.IsRunning);
        Assert.Empty(rig.Fight.LockProcess);
    }

    [Fact]
    public void AStepLock_HoldsItsStepPastItsWait_UntilDelStepLock()
    {
        using var rig = new SequenceRig();
        rig.Run("""
            fm:addStepLock()
            fm:addWaitForSecond(1)
            fm:addCameraLock()
            fm:addCallLuaFunc("note", "released")
            fm:CameraSubmit()
            """);
        // Three seconds have passed and the wait took one, so the lock is what still holds the
        // step.
        rig.RunFrames(180);
        Assert.Equal("", rig.Events);
        Assert.Equal("true", rig.Eval("fm.StepLock"));

        rig.Run("fm:delStepLock()");
        var frames = rig.FramesUntil(() => rig.Events == "released", 5);
        // The wait ran out long ago, so the release takes effect within a few frames; a wait that
        // started over would need 60.
        Assert.InRange(frames, 1, 3);
    }

    [Fact]
    public void AnEmptySubmit_EndsAtOnce_WithBothListsEmpty()
    {
        using var rig = new SequenceRig();
        rig.Run("fm:CameraSubmit()");
        Assert.Empty(rig.Fight.Process);
        Assert.Empty(rig.Fight.LockProcess);
        // An empty submit still sets current, so its state can be read afterwards. A submit that
        // is refused for lack of a controller leaves it null.
        Assert.False(rig.Fight.current!.IsRunning);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void ASubmitWhileRunning_AdvancesTheRunningStepOncePerFrame_AndRunsTheRestOnce()
    {
        using var rig = new SequenceRig();
        var goal = MathUtil.FromEuler(0, 90, 0);
        rig.Run("""
            fm:addCameraRotation({ x = 0, y = 90, z = 0 }, 1)
            fm:addCameraLock()
            fm:addCallLuaFunc("note", "done")
            fm:CameraSubmit()
            """);
        rig.RunFrames(30);
        // Nothing new is queued. The second submit meets a turn that is half done and must neither
        // restart it nor drive it a second time in each frame.
        rig.Run("fm:CameraSubmit()");
        rig.RunFrames(10);
        // Forty frames in, the turn is forty sixtieths along, not fifty.
        CameraAssert.Near(Quaternion.Slerp(Quaternion.Identity, goal, 41f / 60f), rig.Root.Rotation, 2e-3f);
        var frames = rig.FramesUntil(() => rig.Events.Contains("done"));
        Assert.InRange(40 + frames, 60, 64);
        rig.RunFrames(5);
        Assert.Equal("done", rig.Events);
        Assert.Empty(rig.Fight.LockProcess);
    }

    [Fact]
    public void ASubmitWhileRunning_EndsStepsThatHaveEndedAtOnce_WithoutRunningThemAgain()
    {
        using var rig = new SequenceRig();
        // By the second submit the first step has ended and the next one is held by the step lock,
        // so the run contains both a finished and an unfinished step.
        rig.Run("""
            fm:addCallLuaFunc("note", "first")
            fm:addCameraLock()
            fm:addStepLock()
            fm:addCameraLock()
            fm:addCallLuaFunc("note", "last")
            fm:CameraSubmit()
            """);
        rig.RunFrames(20);
        rig.Run("fm:CameraSubmit()");
        rig.RunFrames(20);
        // The finished call must not be made again by the second submit, and the step behind the
        // lock must not have started early.
        Assert.Equal("first", rig.Events);

        rig.Run("fm:delStepLock()");
        rig.RunFrames(10);
        Assert.Equal("first,last", rig.Events);
        Assert.Empty(rig.Fight.LockProcess);
    }

    [Fact]
    public void CameraClearBeforeASubmit_RunsOnlyTheNewSteps()
    {
        using var rig = new SequenceRig();
        rig.Run("""
            fm:addStepLock()
            fm:addCameraLock()
            fm:addCallLuaFunc("note", "old")
            fm:CameraSubmit()
            """);
        rig.RunFrames(5);
        // The clear has to come before the new call is queued, or it would drop that one too. No
        // frame runs between these lines, so the old run has not yet had a chance to end when the
        // new submit arrives.
        rig.Run("""
            fm:CameraClear()
            fm:delStepLock()
            fm:addCallLuaFunc("note", "new")
            fm:CameraSubmit()
            """);
        rig.RunFrames(10);
        Assert.Equal("new", rig.Events);
    }

    [Fact]
    public void CameraSubmit_WithoutAController_LogsAnErrorAndKeepsTheQueue()
    {
        // A bare test world is used instead of the rig because the rig would supply the camera
        // controller that has to be missing here.
        using var world = new Arena.Game.Tests.support.TestWorld();
        world.Host.Start();
        var fight = APP.FightManager;
        Assert.Null(fight.cameraCtrl);
        fight.addWaitForSecond(1);
        fight.CameraSubmit();
        Assert.True(world.Logged("FightManager.CameraSubmit"));
        // The command stays queued and no run is created, so it is not lost and a later submit
        // could still start it.
        Assert.Single(fight.Process);
        Assert.Empty(fight.LockProcess);
        Assert.Null(fight.current);
    }

    [Fact]
    public void CameraSubmit_OnADeactivatedRig_LogsAnErrorInsteadOfThrowing()
    {
        using var rig = new SequenceRig();
        // Here the controller exists but its node is inactive, a different way to be unable to
        // start. The outcome is the same: an error in the log and the command still in the queue.
        rig.Root.SetActive(false);
        rig.Run("fm:addWaitForSecond(1); fm:CameraSubmit()");
        Assert.Contains(rig.Errors, e => e.Contains("FightManager.CameraSubmit"));
        Assert.Single(rig.Fight.Process);
    }
}
