/*
 * Tests the close-up timeline helpers and the hand IK behaviour on small node trees built in code.
 * Rig makes a scene node with "Player" and "Camera" children, and a test hangs a character or
 * camera node below them before or after it calls the timeline. What depends on waiting or on
 * animation progress is read only after the TestWorld has run frames, while Zero, IgnoreGravity
 * and mStart are checked straight after the call.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Physics;
using Arena.Engine.Timeline;
using Arena.Game.Tests.support;
using static Arena.Game.Tests.presentation.behaviours.BehaviourScripts;

namespace Arena.Game.Tests.presentation.behaviours;

public class CutSceneTests
{
    /// <summary>
    /// The type is private to this class, so the close-up can reach TimerClear only by its name.
    /// Renaming the method would leave Cleared at 0.
    /// </summary>
    private sealed class FollowRecorder : Component
    {
        public int Cleared;

        public void TimerClear() => Cleared++;
    }

    private static (TimeLineInit Timeline, Node Player, Node Camera) Rig()
    {
        var scene = new Node("closeup");
        var player = new Node("Player");
        player.SetParent(scene);
        var camera = new Node("Camera");
        camera.SetParent(scene);
        return (scene.AddComponent<TimeLineInit>(), player, camera);
    }

    [Fact]
    public void PlayeAnimator_WaitsForTheCharacter_ThenPlaysTheState_AtSpeed1()
    {
        using var w = new TestWorld();
        var (timeline, player, _) = Rig();
        timeline.PlayeAnimator("Skill");
        w.Host.RunFrames(3); // nothing under "Player" yet

        var hero = new Node("hero");
        var animator = hero.AddComponent<Animator>();
        // Idle comes first in the controller, so being in Skill at the end shows that the pending
        // request was carried out once the hero appeared.
        animator.Controller = Controller([Clip("idle", 1f, true), Clip("skill", 1f, true)], State("Idle", "idle"), State("Skill", "skill"));
        // Starting at 0 makes the later check for speed 1 meaningful: the timeline has to set it.
        animator.Speed = 0f;
        hero.SetParent(player);
        w.Host.RunFrames(4);

        Assert.True(animator.GetCurrentStateInfo().IsName("Skill"));
        Assert.Equal(1f, animator.Speed);
    }

    [Fact]
    public void Zero_PutsTheBorrowedNodesAtTheRigsOrigin_AndSignalsReachOnFinish()
    {
        using var w = new TestWorld();
        var (timeline, player, camera) = Rig();
        // The hero, the character and the camera rig all start away from zero, so the zero poses
        // below can only come from the call to Zero.
        var hero = new Node("hero") { LocalPosition = new Vector3(3, 0, 1) };
        hero.SetParent(player);
        var character = new Node("Character") { LocalPosition = new Vector3(0, 2, 0), LocalEulerAngles = new Vector3(0, 90, 0) };
        character.SetParent(hero);
        var rig = new Node("CameraRoot") { LocalPosition = new Vector3(0, 5, -5), LocalEulerAngles = new Vector3(30, 0, 0) };
        rig.SetParent(camera);
        var got = new List<CloseupEventType>();
        timeline.OnFinish = got.Add;

        timeline.Zero();
        // The argument 2 must reach OnFinish as DISAPPEAR_EVENT, and once only, since the whole
        // list is compared.
        timeline.TimeLineFinish(2);

        Assert.Equal(Vector3.Zero, hero.LocalPosition);
        Assert.Equal(Vector3.Zero, character.LocalPosition);
        Assert.Equal(Quaternion.Identity, character.LocalRotation);
        Assert.Equal(Vector3.Zero, rig.LocalPosition);
        Assert.Equal(Quaternion.Identity, rig.LocalRotation);
        Assert.Equal([CloseupEventType.DISAPPEAR_EVENT], got);
    }

    [Fact]
    public void IgnoreGravity_SwitchesTheCharacterControllersUnderTheCharacter()
    {
        using var w = new TestWorld();
        var (timeline, _, _) = Rig();
        // The hero is not a child of the rig; it only carries the "Character" tag, and its
        // controller must still be found.
        var hero = new Node("hero") { Tag = "Character" };
        var controller = hero.AddComponent<CharacterController>();

        timeline.IgnoreGravity(true);
        Assert.False(controller.Enabled);
        timeline.IgnoreGravity(false);
        Assert.True(controller.Enabled);
    }

    [Fact]
    public void TheArchersCloseUp_StopsTheCameraFollow_AndPlaysItsTimeline_EvenWhenInactive()
    {
        using var w = new TestWorld();
        var root = new Node("CameraRoot");
        var follow = root.AddComponent<FollowRecorder>();
        var archer = new Node("archer");
        var cut = new Node("cut");
        cut.SetParent(archer);
        var director = cut.AddComponent<TimelineDirector>();
        director.Asset = new TimelineAsset { Name = "closeup" };
        // The director's node is switched off before mStart, which has to start the timeline all
        // the same.
        cut.SetActive(false);
        var closeup = archer.AddComponent<gongjianshou_Closeup>();

        closeup.mStart();

        Assert.Equal(1, follow.Cleared);
        Assert.True(director.IsPlaying);
    }

    [Fact]
    public void AnimatorIK_PullsTheHandTowardTheTarget_WeightedAlongTheLoop()
    {
        using var w = new TestWorld();
        var model = new Node("model");
        // With the model at the origin, the target (1, 2, 3) plus the offset (0, 0.5, 0) gives the
        // expected goal (1, 2.5, 3).
        var target = new Node("IKTarget") { Position = new Vector3(1, 2, 3) };
        target.SetParent(model);
        var animator = model.AddComponent<Animator>();
        var ik = new AnimatorIK { offset = new Vector3(0, 0.5f, 0), positionWeight = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f)) };
        animator.Controller = Controller([Clip("hold", 1f, true)], State("Hold", "hold", ik));

        w.Host.RunFrames(1 + 90); // 1.5 loops: the fraction is 0.5

        Assert.Equal(new Vector3(1, 2.5f, 3), animator.GetIKPosition(AvatarIKGoal.LeftHand));
        // The curve rises from 0 at the loop's start to 1 at its end, so half way gives about 0.5.
        // One decimal of precision absorbs a frame of drift, about 0.017 of this one-second loop.
        Assert.Equal(0.5f, animator.GetIKPositionWeight(AvatarIKGoal.LeftHand), 1);
    }
}
