/*
 * Tests the behaviours attached to animator states: script reports, roll callbacks, delayed camera
 * shake, time scaling and loop counting. Each test builds a controller whose first state carries
 * the behaviour under test, puts it on a model, runs frames at 60 a second and checks the script
 * recording, a shake counter, the world's time scale or the current state. Play, transitions,
 * destruction and a change of controller serve to leave a state, since several behaviours act or
 * clean up at that moment.
 */
using Arena.Engine;
using Arena.Engine.Animation;
using static Arena.Game.Tests.presentation.behaviours.BehaviourScripts;

namespace Arena.Game.Tests.presentation.behaviours;

public class StateBehaviourTests
{
    /// <summary>
    /// Counts shakes in place of a real camera. One instance can serve several animators, which is
    /// how the copy test adds up the shakes of two models.
    /// </summary>
    private sealed class CountingShock : ICameraShock
    {
        public int Count;

        public void Shock() => Count++;
    }

    [Fact]
    public void Animator2Lua_ReportsOncePerEntry_AfterTheStateHasPlayedThroughOnce()
    {
        using var f = Boot();
        var (animator, _) = Model(Controller([Clip("walk", 0.5f, true), Clip("idle", 1f, true)],
            State("Walk", "walk", new Animator2Lua()), State("Idle", "idle")), 7);

        f.RunFrames(20); // 0.33 s: not through once yet
        Assert.Equal("", Got(f));
        f.RunFrames(100); // several passes of the loop
        // 120 frames are 2 s, or four passes of the 0.5 s clip, and still give a single report.
        Assert.Equal("state:7,walk", Got(f));

        animator.Play("Idle");
        f.RunFrames(2);
        // Entering Walk again arms the report again. The 60 frames that follow are two passes,
        // enough for one more entry.
        animator.Play("Walk");
        f.RunFrames(60);
        Assert.Equal("state:7,walk|state:7,walk", Got(f));
    }

    [Fact]
    public void Animator2Lua_WithAnId_CallsItsOwnFunction()
    {
        using var f = Boot();
        // The function is defined before the model exists, so it is there when the clip ends after
        // 0.25 s. It writes to the same "got" list as the recorder.
        Assert.True(f.Boot.State!.DoString("function my_state(id, clip) got[#got + 1] = 'mine:' .. id .. ',' .. clip end", "test"));
        Model(Controller([Clip("walk", 0.25f, false)], State("Walk", "walk", new Animator2Lua { ID = 12, msg = "my_state" })), 7);

        f.RunFrames(30);

        // The behaviour's ID 12 takes the place of the bridge's 7, and no "state:" entry appears,
        // so the default callback is not called as well.
        Assert.Equal("mine:12,walk", Got(f));
    }

    [Fact]
    public void AnimatorRoll_TellsTheScriptsWhenTheRollStartsAndEnds()
    {
        using var f = Boot();
        var (animator, _) = Model(Controller([Clip("roll", 1f, true), Clip("idle", 1f, true)],
            State("Roll", "roll", new AnimatorRoll()), State("Idle", "idle")), 1);
        f.RunFrames(3);
        animator.Play("Idle");
        f.RunFrames(2);

        // Both callbacks come without arguments, so nothing follows the colon.
        Assert.Equal("roll_enter:|roll_exit:", Got(f));
    }

    [Theory]
    [InlineData(2f, 12, false)] // 0.2 s of frame time at speed 2 is 0.4 s of animation
    [InlineData(2f, 20, true)] // 0.33 s is past the 0.25 s the delay takes at speed 2
    [InlineData(1f, 20, false)] // at speed 1 the same 0.33 s is still short of 0.5 s
    [InlineData(1f, 40, true)]
    public void AnimatorShock_StartsTheShakeAfterItsDelay_ScaledByTheAnimatorSpeed(float speed, int frames, bool shaken)
    {
        using var f = Boot();
        var shock = new CountingShock();
        var (animator, _) = Model(Controller([Clip("hit", 2f, true)], State("Hit", "hit", new AnimatorShock { DelayTime = 0.5f, cameraShock = shock })), 1);
        animator.Speed = speed;

        f.RunFrames(frames);

        Assert.Equal(shaken ? 1 : 0, shock.Count);
        // Two more seconds carry the rows that had not fired past their delay, and would expose a
        // second shake in the rows that had.
        f.RunFrames(120);
        Assert.Equal(1, shock.Count); // one-time: it removed itself
    }

    [Fact]
    public void ACopiedModel_SharesItsShake()
    {
        using var f = Boot();
        Arena.Engine.Content.ContentTypes.Register<AnimatorShock>();
        var shock = new CountingShock();
        var (animator, _) = Model(Controller([Clip("hit", 2f, true)], State("Hit", "hit", new AnimatorShock { DelayTime = 0.1f, cameraShock = shock })), 1);

        // The copy is made before any frame has run, so both models still have their shake ahead
        // of them. Half a second is past the 0.1 s delay, and the shared counter reaches 2.
        Node.Instantiate(animator.Node);
        f.RunFrames(30);

        Assert.Equal(2, shock.Count);
    }

    /// <summary>
    /// The ways to leave the slowed state: a transition of its own, a forced Play, destruction of
    /// the node, and replacement of the whole controller.
    /// </summary>
    public enum Ending { NextState, CutShort, Destroyed, Rebound }

    [Theory]
    [InlineData(Ending.NextState)]
    [InlineData(Ending.CutShort)]
    [InlineData(Ending.Destroyed)]
    [InlineData(Ending.Rebound)]
    public void AnimatorTimeScale_PutsTheTimeScaleBackTo1_HoweverItsStateEnds(Ending ending)
    {
        using var f = Boot();
        // Both keys hold 0.25, so the scale is the same wherever in the clip the state is left.
        var slow = new AnimatorTimeScale { isActive = true, TimerScale = new AnimationCurve(new Keyframe(0f, 0.25f), new Keyframe(10f, 0.25f)) };
        var controller = Controller([Clip("slow", 100f, false), Clip("idle", 1f, true)], State("Slow", "slow", slow), State("Idle", "idle"));
        // The exit time is a fraction of the clip: 0.00001 of 100 s is 0.001 s, less than one
        // frame. The state is left almost at once, which is why the check for 0.25 below skips
        // this case.
        if (ending == Ending.NextState)
            controller.States[0].Transitions.Add(new AnimatorTransition { To = "Idle", HasExitTime = true, ExitTime = 0.00001f });
        var (animator, _) = Model(controller, 1);
        var time = f.Test.World.Time;
        if (ending != Ending.NextState)
        {
            f.RunFrames(3);
            Assert.Equal(0.25f, time.TimeScale, 3);
        }

        switch (ending)
        {
            case Ending.CutShort: animator.Play("Idle"); break;
            case Ending.Destroyed: animator.Node.Destroy(); break;
            case Ending.Rebound: animator.Controller = Controller([Clip("idle", 1f, true)], State("Idle", "idle")); break;
        }
        f.RunFrames(3);

        Assert.Equal(1f, time.TimeScale);
    }

    [Fact]
    public void AnimatorTimeScale_Inactive_LeavesTheTimeScaleAlone_AndSetActiveAnswersToItsSignableOnly()
    {
        using var f = Boot();
        var controller = Controller([Clip("slow", 1f, true), Clip("idle", 1f, true)],
            State("Slow", "slow", new AnimatorTimeScale { Signable = "Skill3", TimerScale = new AnimationCurve(new Keyframe(0f, 0.5f)) }), State("Idle", "idle"));
        var (animator, _) = Model(controller, 1);
        var time = f.Test.World.Time;
        // The state is already due to play, but isActive was not set, so this 0.8 must survive the
        // frames below.
        time.TimeScale = 0.8f; // set by something else
        f.RunFrames(3);
        Assert.Equal(0.8f, time.TimeScale, 3);

        var behaviour = animator.GetBehaviour<AnimatorTimeScale>()!;
        behaviour.SetActive(Animator.StringToHash("Other"), true);
        f.RunFrames(2);
        Assert.Equal(0.8f, time.TimeScale, 3);
        // A matching hash takes effect in the state that is already playing, without a new entry.
        behaviour.SetActive(Animator.StringToHash("Skill3"), true);
        f.RunFrames(2);
        Assert.Equal(0.5f, time.TimeScale, 3);
    }

    [Fact]
    public void AnimationLoopCount_SetsItsTriggerAfterTheLoops_AndKeepsTheNameHashedOnTheFirstEntry()
    {
        using var f = Boot();
        var controller = Controller([Clip("spin", 0.25f, true), Clip("a", 1f, true), Clip("b", 1f, true)],
            State("Spin", "spin", new AnimationLoopCount { LoopCount = 2, TriggetEvent = "toA" }), State("A", "a"), State("B", "b"));
        controller.Parameters.Add(new AnimatorParameter { Name = "toA", Type = AnimatorParameterType.Trigger });
        controller.Parameters.Add(new AnimatorParameter { Name = "toB", Type = AnimatorParameterType.Trigger });
        // Each trigger leads to a state of its own, so the state reached tells which trigger the
        // behaviour set.
        controller.States[0].Transitions.Add(new AnimatorTransition { To = "A", Conditions = { new AnimatorCondition { Parameter = "toA", Mode = AnimatorConditionMode.If } } });
        controller.States[0].Transitions.Add(new AnimatorTransition { To = "B", Conditions = { new AnimatorCondition { Parameter = "toB", Mode = AnimatorConditionMode.If } } });
        var (animator, _) = Model(controller, 1);

        f.RunFrames(20); // 0.33 s: 1.3 loops
        Assert.True(animator.GetCurrentStateInfo().IsName("Spin"));
        // 40 frames in all are 0.67 s, past the 0.5 s that two loops of 0.25 s take.
        f.RunFrames(20);
        Assert.True(animator.GetCurrentStateInfo().IsName("A"));

        // The name was hashed on the first entry, so this change has no effect: the second run
        // through Spin still sets toA and ends in A, not B.
        animator.GetBehaviour<AnimationLoopCount>()!.TriggetEvent = "toB";
        animator.Play("Spin");
        f.RunFrames(60);
        Assert.True(animator.GetCurrentStateInfo().IsName("A"));
    }
}
