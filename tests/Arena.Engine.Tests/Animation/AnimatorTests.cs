/*
 * Checks Animator playback step by step: clip events, play requests, parameters, transitions,
 * curves, fades and speed. A test creates a headless host, builds a controller with
 * AnimatorTestKit, attaches it to a node and advances time with RunFrames. The first step only
 * enters the start state at time 0, which is why frame counts are often written as 1 + n; the
 * default step is 1/60 s. Results are read from the recorder or log lists, the current state info
 * and the node transforms.
 */
using System.Numerics;
using Arena.Engine.Animation;
using Arena.Engine.Hosting;
using static Arena.Engine.Tests.Animation.AnimatorTestKit;

namespace Arena.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The recorder sits on the same node as the animator and collects the calls its clip events
    /// make. The host has to exist already, since RunFrames is what steps the node made here.
    /// </summary>
    private static (Animator Animator, EventRecorder Recorder) Make(AnimatorController controller)
    {
        var node = new Node("model");
        var recorder = node.AddComponent<EventRecorder>();
        var animator = node.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, recorder);
    }

    [Fact]
    public void LoopingClip_FiresEachEventOncePerPass()
    {
        using var host = GameHost.CreateHeadless();
        var clip = Clip("walk", 1f, true, Event(0f, "OnStep"), Event(0.5f, "OnText", text: "mid"));
        var (_, recorder) = Make(Controller([clip], State("Walk", "walk")));

        host.RunFrames(1 + 150); // entering step, then 2.5 s of play

        // In 2.5 s the one-second clip passes 0 at 0, 1 and 2 s and its middle at 0.5, 1.5 and 2.5
        // s, so each event fires three times.
        Assert.Equal(["step", "text:mid", "step", "text:mid", "step", "text:mid"], recorder.Calls);
    }

    [Fact]
    public void LargeSteps_FireEventsJumpedOver_AndAcrossTheLoopBoundary()
    {
        using var host = GameHost.CreateHeadless(fixedDelta: 0.3f);
        // The events are given out of time order on purpose for the check: they must still fire by
        // time, not by their place in the array.
        var clip = Clip("swing", 1f, true, Event(0.5f, "OnNumber", number: 0.5f), Event(0.95f, "OnCount", integer: 95), Event(0.05f, "OnPrivate"));
        var (_, recorder) = Make(Controller([clip], State("Swing", "swing")));

        host.RunFrames(1); // enters at time 0
        host.RunFrames(4); // 0.3, 0.6, 0.9, 1.2: the last step crosses 0.95 and wraps past 0.05

        // The step from 0 to 0.3 passes 0.05, the one from 0.3 to 0.6 passes 0.5, and the one from
        // 0.9 to 1.2 passes 0.95 and then 0.05 of the next loop.
        Assert.Equal(["event:OnPrivate@0.05", "number:0.5", "count:95", "event:OnPrivate@0.05"], recorder.Calls);
    }

    [Fact]
    public void NonLoopingClip_FiresOnce_AndNormalizedTimeKeepsGrowing()
    {
        using var host = GameHost.CreateHeadless();
        // The event sits exactly at the clip's end, so it must fire when the end is reached and
        // not again while the clip is held there.
        var clip = Clip("attack", 0.5f, false, Event(0.5f, "OnStep"));
        var (animator, recorder) = Make(Controller([clip], State("Attack", "attack")));

        host.RunFrames(1 + 90);

        Assert.Equal(["step"], recorder.Calls);
        // 90 steps are 1.5 s, and 1.5 / 0.5 = 3: normalized time is not clamped at 1 for a clip
        // that does not loop.
        Assert.Equal(3f, animator.GetCurrentStateInfo().NormalizedTime, 1);
        Assert.False(animator.GetCurrentStateInfo().Loop);
    }

    [Fact]
    public void RewrittenEvents_AreWhatPlays()
    {
        using var host = GameHost.CreateHeadless();
        var clip = Clip("idle", 1f, true, Event(0.2f, "Nobody"));
        var (_, recorder) = Make(Controller([clip], State("Idle", "idle")));

        var events = clip.Events;
        events[0].FunctionName = "OnText";
        events[0].StringParameter = "rewritten";
        Assert.Equal("Nobody", clip.Events[0].FunctionName); // the getter hands out copies
        // Since the getter returns copies, the edits above reach the clip only through this
        // assignment. It comes after the controller was attached but before the first step.
        clip.Events = events;
        host.RunFrames(1 + 30);

        Assert.Equal(["text:rewritten"], recorder.Calls);
    }

    [Fact]
    public void Play_RunsExitThenEnter_InTheNextStep_ThenUpdates()
    {
        using var host = GameHost.CreateHeadless();
        var log = new List<string>();
        var clips = new[] { Clip("a", 1f, true), Clip("b", 1f, true) };
        var (animator, _) = Make(Controller(clips,
            State("A", "a", new LoggingBehaviour { Label = "A", Log = log }),
            State("B", "b", new LoggingBehaviour { Label = "B", Log = log })));

        host.RunFrames(3);
        animator.Play("B");
        // Play only records a request, so A is still current until the next step carries it out.
        Assert.True(animator.GetCurrentStateInfo().IsName("A"));
        host.RunFrames(1);
        Assert.True(animator.GetCurrentStateInfo().IsName("B"));
        // A state answers to its short name and to the name prefixed with its layer.
        Assert.True(animator.GetCurrentStateInfo().IsName("Base Layer.B"));
        host.RunFrames(2);

        // The step that enters a state sends no update. Three steps on A therefore give one enter
        // and two updates, the switching step gives exit and enter, and the last two update B.
        Assert.Equal(["A.enter", "A.update", "A.update", "A.exit", "B.enter", "B.update", "B.update"], log);
    }

    [Fact]
    public void Play_WithoutTime_KeepsTheRunningState_WithTime_RestartsIt()
    {
        using var host = GameHost.CreateHeadless();
        var log = new List<string>();
        var (animator, _) = Make(Controller([Clip("a", 1f, true)], State("A", "a", new LoggingBehaviour { Label = "A", Log = log })));
        host.RunFrames(31);

        animator.Play("A");
        host.RunFrames(1);
        // 30 steps of play came before the request and one after it. Reaching 31/60 shows that the
        // request neither restarted the state nor cost a step.
        Assert.Equal(31f / 60f, animator.GetCurrentStateInfo().NormalizedTime, 2);

        animator.Play("A", 0f);
        host.RunFrames(1);
        // An explicit time re-enters even the running state, and the entering step does not
        // advance it, so the time is exactly 0. That is the second A.enter in the log.
        Assert.Equal(0f, animator.GetCurrentStateInfo().NormalizedTime);
        Assert.Equal(2, log.Count(e => e == "A.enter"));
    }

    [Fact]
    public void UnknownState_IsRefusedWithAWarning()
    {
        using var host = GameHost.CreateHeadless();
        var warnings = new List<string>();
        host.World.Log.MessageReceived += (m, _, t) => { if (t == Arena.Engine.Logging.LogType.Warning) warnings.Add(m); };
        var (animator, _) = Make(Controller([Clip("a", 1f, true)], State("A", "a")));
        host.RunFrames(1);

        animator.Play("Nope");
        host.RunFrames(1);

        // The refused request leaves the running state alone; the warning names the missing state
        // so that the caller can find it.
        Assert.True(animator.GetCurrentStateInfo().IsName("A"));
        Assert.Contains(warnings, w => w.Contains("Nope"));
    }

    [Fact]
    public void AnotherLayer_IsRefusedWithAWarning_AndLayerZeroPlays()
    {
        using var host = GameHost.CreateHeadless();
        var warnings = new List<string>();
        host.World.Log.MessageReceived += (m, _, t) => { if (t == Arena.Engine.Logging.LogType.Warning) warnings.Add(m); };
        var (animator, _) = Make(Controller([Clip("a", 1f, true), Clip("b", 1f, true)], State("A", "a"), State("B", "b")));
        host.RunFrames(1);

        animator.Play("B", 1, 0f);
        host.RunFrames(1);
        Assert.True(animator.GetCurrentStateInfo().IsName("A"));
        // Layer 1 must not report the state of layer 0 when asked for its own.
        Assert.False(animator.GetCurrentStateInfo(1).IsName("A"));
        Assert.Contains(warnings, w => w.Contains("layer 1"));

        // The same state with the layer changed to 0 plays, so the refusal above was about the
        // layer and not the name.
        animator.Play("B", 0, 0f);
        host.RunFrames(1);
        Assert.True(animator.GetCurrentStateInfo().IsName("B"));
    }

    [Fact]
    public void TriggerAndBool_OfOneName_AreOneParameter()
    {
        using var host = GameHost.CreateHeadless();
        var (animator, _) = Make(Controller([Clip("a", 1f, true)], State("A", "a")));

        // The controller declares no parameters; setting a value is enough to create one.
        animator.SetTrigger("Jump");
        Assert.True(animator.GetBool("Jump"));
        animator.SetBool("Jump", false);
        // The hash and the name lead to the same parameter, so the trigger set here can be read
        // and reset by either.
        animator.SetTrigger(Animator.StringToHash("Jump"));
        Assert.True(animator.GetBool(Animator.StringToHash("Jump")));
        animator.ResetTrigger("Jump");
        Assert.False(animator.GetBool("Jump"));
        animator.SetFloat("Speed", 2.5f);
        animator.SetInteger("Count", 3);

        Assert.Equal(2.5f, animator.GetFloat("Speed"));
        Assert.Equal(3, animator.GetInteger("Count"));
        // Jump appears once although it was set as trigger and as bool, and the names keep the
        // order of first use.
        Assert.Equal(["Jump", "Speed", "Count"], animator.Parameters.Select(p => p.Name));
    }

    [Fact]
    public void Transitions_FireOnTriggers_WhichAreConsumed_AndOnExitTime()
    {
        using var host = GameHost.CreateHeadless();
        var jump = State("Jump1", "j1");
        // No condition is needed here: half of the 0.5 s clip is 0.25 s, or 15 steps, after which
        // the state leaves by itself.
        jump.Transitions.Add(new AnimatorTransition { To = "Jump2", HasExitTime = true, ExitTime = 0.5f });
        var jump2 = State("Jump2", "j2");
        jump2.Transitions.Add(new AnimatorTransition { To = "Jump1", Conditions = { new AnimatorCondition { Parameter = "Again" } } });
        var controller = Controller([Clip("j1", 0.5f, false), Clip("j2", 1f, true)], jump, jump2);
        controller.Parameters.Add(new AnimatorParameter { Name = "Again", Type = AnimatorParameterType.Trigger });
        var (animator, _) = Make(controller);

        // 14 steps of play give 14/60 / 0.5 = 0.47, just short of the exit time. Two more give
        // 0.53, so the test does not depend on rounding at exactly 0.5.
        host.RunFrames(1 + 14);
        Assert.True(animator.GetCurrentStateInfo().IsName("Jump1"));
        host.RunFrames(2);
        Assert.True(animator.GetCurrentStateInfo().IsName("Jump2"));

        animator.SetTrigger("Again");
        host.RunFrames(1);
        Assert.True(animator.GetCurrentStateInfo().IsName("Jump1"));
        // The transition used up the trigger; were it still set, Jump2 would leave again as soon
        // as it was entered.
        Assert.False(animator.GetBool("Again"));
    }

    [Fact]
    public void Clip_AnimatesChildTransforms_KeepingRestValuesOfOtherChannels()
    {
        using var host = GameHost.CreateHeadless();
        var root = new Node("hero");
        var body = new Node(root, "Body");
        var arm = new Node(body, "ArmL") { LocalPosition = new Vector3(-0.5f, 1f, 0f), LocalEulerAngles = new Vector3(0, 0, 10) };
        // Length is not set, so it has to come from the last key of the curves, at time 1.
        var clip = new AnimationClip { Name = "walk", Loop = true };
        clip.Curves.Add(new ClipCurve { Path = "Body/ArmL", Property = AnimatedProperty.LocalEulerX, Curve = new AnimationCurve(new Keyframe(0f, -30f), new Keyframe(0.5f, 30f), new Keyframe(1f, -30f)) });
        // An empty path means the animator's own node.
        clip.Curves.Add(new ClipCurve { Path = "", Property = AnimatedProperty.LocalPositionY, Curve = AnimationCurve.Linear(0f, 0f, 1f, 2f) });
        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller([clip], State("Walk", "walk"));

        host.RunFrames(1 + 30);

        Assert.Equal(1f, clip.Length);
        // At 0.5 s the X curve is at its middle key of 30 degrees, and the root's Y is halfway
        // from 0 to 2. The arm's Z angle and position have no curve and must keep the values set
        // above.
        Assert.Equal(30f, arm.LocalEulerAngles.X, 1);
        Assert.Equal(10f, arm.LocalEulerAngles.Z, 1);
        Assert.Equal(new Vector3(-0.5f, 1f, 0f), arm.LocalPosition);
        Assert.Equal(1f, root.LocalPosition.Y, 2);
        Assert.Same(clip, animator.GetCurrentClip());
        Assert.Equal([clip], animator.AnimationClips);
    }

    [Fact]
    public void CrossFade_BlendsFromThePoseItLeaves()
    {
        using var host = GameHost.CreateHeadless();
        var root = new Node("box");
        var high = new AnimationClip { Name = "high", Loop = true };
        high.Curves.Add(new ClipCurve { Property = AnimatedProperty.LocalPositionY, Curve = AnimationCurve.Constant(0f, 1f, 4f) });
        var low = new AnimationClip { Name = "low", Loop = true };
        low.Curves.Add(new ClipCurve { Property = AnimatedProperty.LocalPositionY, Curve = AnimationCurve.Constant(0f, 1f, 0f) });
        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller([high, low], State("High", "high"), State("Low", "low"));
        host.RunFrames(3);
        Assert.Equal(4f, root.LocalPosition.Y);

        animator.CrossFade("Low", 0.5f);
        // One step takes up the request and 14 more bring the fade of 30 steps near its middle.
        // The height is then near 2, between 4 and 0, and the range leaves room for a step either
        // way.
        host.RunFrames(1 + 14);
        Assert.True(animator.IsInTransition);
        Assert.InRange(root.LocalPosition.Y, 1.5f, 2.5f);
        // 20 further steps go past the end of the fade, so only the low clip's value of 0 is left.
        host.RunFrames(20);

        Assert.False(animator.IsInTransition);
        Assert.Equal(0f, root.LocalPosition.Y);
    }

    [Fact]
    public void Speed_ScalesPlayback_AndZeroHoldsIt()
    {
        using var host = GameHost.CreateHeadless();
        var (animator, _) = Make(Controller([Clip("a", 2f, true)], State("A", "a")));
        animator.Speed = 2f;
        host.RunFrames(1 + 30);
        // Half a second at double speed is 1 s of a 2 s clip, hence 0.5.
        Assert.Equal(0.5f, animator.GetCurrentStateInfo().NormalizedTime, 3);

        animator.Speed = 0f;
        host.RunFrames(30);
        Assert.Equal(0.5f, animator.GetCurrentStateInfo().NormalizedTime, 3);
    }

    [Fact]
    public void Behaviours_AreCopiedPerAnimator()
    {
        using var host = GameHost.CreateHeadless();
        var shared = new LoggingBehaviour { Label = "shared" };
        var controller = Controller([Clip("a", 1f, true)], State("A", "a", shared));
        var (first, _) = Make(controller);
        var (second, _) = Make(controller);

        // The copies are there as soon as the controller is attached; no step has run yet. Without
        // a copy for each animator, two models sharing a controller would also share behaviour
        // fields.
        var a = first.GetBehaviour<LoggingBehaviour>();
        var b = second.GetBehaviour<LoggingBehaviour>();

        Assert.NotNull(a);
        Assert.NotSame(a, b);
        Assert.NotSame(shared, a);
        Assert.Equal("shared", a!.Label);
    }

    [Fact]
    public void LastPlayRequestOfAStep_Wins_EvenWhenItIsTheRunningState()
    {
        using var host = GameHost.CreateHeadless();
        var log = new List<string>();
        var (animator, _) = Make(Controller([Clip("a", 1f, true), Clip("b", 1f, true)],
            State("A", "a", new LoggingBehaviour { Label = "A", Log = log }),
            State("B", "b", new LoggingBehaviour { Label = "B", Log = log })));
        host.RunFrames(2);

        animator.Play("B");
        animator.Play("A");
        host.RunFrames(1);

        Assert.True(animator.GetCurrentStateInfo().IsName("A"));
        // The later request for A replaces the one for B, and A without a time keeps running. The
        // log therefore shows a plain second update, with no exit and no entry from B.
        Assert.Equal(["A.enter", "A.update", "A.update"], log);
    }

    [Fact]
    public void EventHandler_DestroyingItsNode_StopsTheStepQuietly()
    {
        using var host = GameHost.CreateHeadless();
        var errors = 0;
        host.World.Log.MessageReceived += (_, _, t) => { if (t is Arena.Engine.Logging.LogType.Exception or Arena.Engine.Logging.LogType.Error) errors++; };
        var node = new Node("doomed");
        node.AddComponent<SelfDestructOnEvent>();
        var animator = node.AddComponent<Animator>();
        // With two events in the clip, the second must not be sent to the node once the first has
        // destroyed it.
        animator.Controller = Controller([Clip("a", 0.5f, true, Event(0.1f, "Boom"), Event(0.2f, "Boom"))], State("A", "a"));

        // 30 steps would reach both events, at 0.1 and 0.2 s, if the node lived on.
        host.RunFrames(30);

        Assert.False(node.IsAlive);
        Assert.Equal(0, errors);
    }
}
