/*
 * Queues one-shot camera commands from Lua through fm, starts them with CameraSubmit and checks
 * their effect on the world or on the nodes of a member. Commands queued between two addCameraLock
 * calls form a step and start together, while those behind a lock wait for the step before it.
 * Many tests therefore put a note call behind a lock: its text turns up in rig.Events once the
 * step under test has ended. Member 7 is the rig's model, and CameraMemberLookup.ModelNode turns
 * such ids into nodes.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Rendering;
using Arena.Engine.Timeline;
using Arena.Game.Tests.presentation.camera;

namespace Arena.Game.Tests.fight.sequences;

/// <summary>The one-shot cues of a camera sequence and the commands that act on a member's nodes.</summary>
public class CameraCommandCueTests
{
    [Fact]
    public void TimeScale_SetsTheEnginesScale_AndABadScaleIsLoggedAndLeftAlone()
    {
        using var rig = new SequenceRig();
        rig.Run("fm:addTimeScale(0.25); fm:CameraSubmit()");
        // No frame has run since the submit, so the first step is carried out inside CameraSubmit
        // itself.
        Assert.Equal(0.25f, rig.Camera.Test.World.Time.TimeScale);
        rig.RunFrames(5);
        // The scale is still 0.25 from the first half, so a refused -1 can be told apart from a
        // reset to 1.
        rig.Run("fm:addTimeScale(-1); fm:CameraSubmit()");
        Assert.Equal(0.25f, rig.Camera.Test.World.Time.TimeScale);
        Assert.Contains(rig.Errors, e => e.Contains("addTimeScale"));
    }

    [Fact]
    public void CallLuaFunc_HandsTheValueToTheScript_AndAScriptErrorDoesNotStopTheSequence()
    {
        using var rig = new SequenceRig();
        // The function seen notes numbers by value and anything else by its name field, so one
        // function covers both a plain value and a node.
        rig.Run("""
            function seen(o) note(type(o) == "number" and "n=" .. o or o.name) end
            function broken(o) error("broken on purpose") end
            -- A table arrives as the table queued, not a copy: what the script added later shows.
            queued = { name = "queued" }
            function seenTable(o) note(o == queued and "same:" .. o.later or "other") end
            """);
        rig.Hear("seen", "broken", "seenTable");
        // The field later is set after the table is queued but before the submit, so a copy made
        // while queueing would lack it. The failing call shares its step with the good ones, and
        // the note behind the lock proves that the sequence got past the error.
        rig.Run("""
            fm:addCallLuaFunc("seen", 3)
            fm:addCallLuaFunc("seen", fm.MainCamera)
            fm:addCallLuaFunc("seenTable", queued)
            queued.later = "kept"
            fm:addCallLuaFunc("broken", 1)
            fm:addCameraLock()
            fm:addCallLuaFunc("note", "after")
            fm:CameraSubmit()
            """);
        rig.RunFrames(5);
        // Assert.True with a message is used so that a failure also prints the logged script
        // errors, which a plain comparison of the events would hide.
        Assert.True(rig.Events == "n=3,CameraRoot,same:kept,after", rig.Events + "\n" + string.Join("\n", rig.Errors));
    }

    [Fact]
    public void AudioPlay_GoesThroughTheMusicManagersOneShotPlay()
    {
        using var rig = new SequenceRig();
        // The sound does not exist on purpose. The message logged for it names the play method,
        // which shows the route taken without any audio.
        rig.Run("fm:addAudioPlay('sfx/no_such_sound'); fm:CameraSubmit()");
        Assert.True(rig.Camera.Test.Logged("PlayOld bundlePath not found! sfx/no_such_sound"));
    }

    [Fact]
    public void CameraShock_SendsAnImpulseFromTheNamedNode_AddingASourceOnlyWhenItHasNone()
    {
        using var rig = new SequenceRig();
        // The lock puts the second shock in a later step. Right after the submit there is one
        // impulse, and when both steps have run the node must still have a single source.
        rig.Run("fm:addCameraShock(7, 'Head'); fm:addCameraLock(); fm:addCameraShock(7, 'Head'); fm:CameraSubmit()");
        var impulses = rig.Camera.Test.World.GetOrAddSystem<CameraImpulseSystem>();
        Assert.Single(impulses.Impulses);
        Assert.Equal(rig.Head.Position, impulses.Impulses[0].Origin);
        rig.RunFrames(4);
        Assert.Single(rig.Head.GetComponents<CameraImpulseSource>());
        Assert.NotEmpty(impulses.Impulses);
    }

    [Fact]
    public void CameraBindTarget_BindsTheRigsFollowToTheMembersNode()
    {
        using var rig = new SequenceRig();
        rig.Run("fm:addCameraBindTarget(7, 'Head', 0); fm:CameraSubmit()");
        // The position is read after 400 frames, so the test fixes where the follow ends up and
        // says nothing about how fast it gets there.
        rig.RunFrames(400);
        CameraAssert.Near(rig.Head.Position, rig.Root.Position);
    }

    [Fact]
    public void AnimationPlay_PlaysTheStateOnTheMembersController()
    {
        using var rig = new SequenceRig();
        var animator = rig.Model.AddComponent<Animator>();
        // Idle is the default and no transition leads to Attack, so being in Attack can come from
        // the command alone.
        animator.Controller = new AnimatorController
        {
            DefaultState = "Idle",
            States = { new AnimatorState { Name = "Idle" }, new AnimatorState { Name = "Attack" } },
        };
        rig.RunFrames(2);
        rig.Run("fm:addAnimationPlay(7, 'Attack'); fm:CameraSubmit()");
        rig.RunFrames(3);
        Assert.True(animator.GetCurrentStateInfo().IsName("Attack"));
    }

    [Fact]
    public void InitGameCamera_PutsTheRigOnTheNode_WithTheNodesLocalRotation()
    {
        using var rig = new SequenceRig();
        // Turning the model makes the point's local and world rotations differ. A rig that took
        // the world rotation would also be turned by 90 degrees about y and fail the last check,
        // while the position is expected in world space.
        rig.Model.EulerAngles = new Vector3(0, 90, 0);
        var point = new Node(rig.Model, "CameraPoint") { LocalPosition = new Vector3(1, 5, -3), LocalEulerAngles = new Vector3(20, 0, 0) };
        rig.Run("fm:addInitGameCamera(7, 'CameraPoint'); fm:CameraSubmit()");
        CameraAssert.Near(point.Position, rig.Root.Position);
        CameraAssert.Near(point.LocalRotation, rig.Root.Rotation);
    }

    [Fact]
    public void TimeLineMove_ClosesOnTheMarkWhileTheTimelinePlays_ThenHidesTheMember()
    {
        using var rig = new SequenceRig();
        var cut = new Node(rig.Model, "CutTimeline");
        // The command names just the timeline's node, yet the camera is expected to end at this
        // child of it.
        var mark = new Node(cut, "Mark") { LocalPosition = new Vector3(0, 10, -10), LocalEulerAngles = new Vector3(30, 0, 0) };
        var director = cut.AddComponent<TimelineDirector>();
        director.Asset = new TimelineAsset { Duration = 1f };
        // Both nodes start inactive, so the director has not played yet; it runs once the command
        // has activated the model and the cut.
        director.PlayOnAwake = true;
        cut.SetActive(false);
        rig.Model.SetActive(false);

        rig.Run("""
            fm:addCameraTimeLineMove(7, "unused", "CutTimeline")
            fm:addCameraLock()
            fm:addCallLuaFunc("note", "cut over")
            fm:CameraSubmit()
            """);
        Assert.True(rig.Model.ActiveSelf && cut.ActiveSelf && director.IsPlaying);
        rig.RunFrames(30);
        // Thirty frames are half of the one-second timeline, so the step must still be holding
        // back the note.
        Assert.Equal("", rig.Events);
        var frames = rig.FramesUntil(() => rig.Events == "cut over");
        // The 30 frames already run are added back. The total should be near 60, the timeline's
        // length at 60 frames a second.
        Assert.InRange(30 + frames, 58, 66);
        Assert.False(rig.Model.ActiveSelf);
        CameraAssert.Near(mark.Position, rig.Root.Position, 0.05f);
        CameraAssert.Near(mark.Rotation, rig.Root.Rotation, 1e-3f);
    }

    [Theory]
    [InlineData("addAnimationPlay({0}, 'Attack')")]
    [InlineData("addCameraShock({0}, 'Head')")]
    [InlineData("addInitGameCamera({0}, 'Head')")]
    [InlineData("addCameraLookatTarget({0}, 'Head', 1)")]
    [InlineData("addCameraTimeLineMove({0}, '', 'CutTimeline')")]
    [InlineData("addCameraBindTarget({0}, 'Head', 0)")]
    public void ACommandOnAMissingOrDestroyedMember_EndsWithoutEffectOrError(string command)
    {
        using var rig = new SequenceRig();
        var dead = new Node("Dead");
        dead.Destroy();
        // Id 8 now gives a destroyed node and id 9 gives null, so each command meets both kinds of
        // missing member.
        CameraMemberLookup.ModelNode = id => id == 8 ? dead : null;
        foreach (var id in new[] { 8, 9 })
        {
            // The id goes into the {0} of the command and into the note, so the second round
            // cannot be satisfied by the note of the first.
            rig.Run($"fm:{string.Format(command, id)}; fm:addCameraLock(); fm:addCallLuaFunc('note', 'next {id}'); fm:CameraSubmit()");
            rig.FramesUntil(() => rig.Events.EndsWith("next " + id), 8);
        }
        // A further second lets a look-at of length 1 run its course if it had wrongly started,
        // before the rig is checked to be where it began.
        rig.RunFrames(60);
        Assert.True(!rig.Errors.Any(), string.Join("\n", rig.Errors));
        Assert.Equal(Vector3.Zero, rig.Root.Position);
        CameraAssert.Near(Quaternion.Identity, rig.Root.Rotation);
    }

    [Fact]
    public void TimeLineMove_EndsWhenTheMembersNodeIsDestroyedMidWay()
    {
        using var rig = new SequenceRig();
        var cut = new Node(rig.Model, "CutTimeline");
        _ = new Node(cut, "Mark");
        var director = cut.AddComponent<TimelineDirector>();
        // Five seconds is far longer than the frames run here, so the step cannot end because the
        // timeline does.
        director.Asset = new TimelineAsset { Duration = 5f };
        rig.RunFrames(1);
        director.Play();
        rig.Run("fm:addCameraTimeLineMove(7, '', 'CutTimeline'); fm:addCameraLock(); fm:addCallLuaFunc('note', 'next'); fm:CameraSubmit()");
        rig.RunFrames(10);
        // The cut and its director are children of the model and go with it, so the running
        // command loses them between two advances.
        rig.Model.Destroy();
        rig.FramesUntil(() => rig.Events == "next", 4);
        Assert.Empty(rig.Errors);
    }
}
