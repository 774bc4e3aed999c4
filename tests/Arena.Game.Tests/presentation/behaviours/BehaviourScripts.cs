/*
 * Supplies the behaviour tests with a recording script state and with short builders for clips,
 * events, states, controllers and models. A test boots a fixture with Boot, assembles a controller
 * from Clip and State, hands it to Model with a fight object id, runs frames and compares Got with
 * the expected text. The recorded list lives in the script state, so Got must be given the same
 * fixture that ran the frames.
 */
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.presentation.behaviours;

/// <summary>A booted script state whose callbacks append what they receive to the global list "got", and animator helpers.</summary>
internal static class BehaviourScripts
{
    /// <summary>
    /// The second item of each pair is the tag an entry starts with: callback_animator_state called
    /// with 7 and walk reads back as "state:7,walk". Rounding the floats lets event times be
    /// compared as text, as in "alert:5,0.20".
    /// </summary>
    public static readonly string Recorder = ScriptRecorder.Source(roundFloats: true,
        ("callback_member_animation", "anim"), ("callback_animator_state", "state"), ("callback_roll_enter", "roll_enter"),
        ("callback_roll_exit", "roll_exit"), ("on_swing", "swing"), ("callback_member_animation_alert", "alert"));

    public static BootFixture Boot() => ScriptRecorder.Boot(Recorder);

    public static string Got(BootFixture f) => ScriptRecorder.Got(f);

    public static AnimationClip Clip(string name, float length, bool loop, params AnimationEvent[] events)
    {
        var clip = new AnimationClip { Name = name, Length = length, Loop = loop };
        clip.Events = events;
        return clip;
    }

    public static AnimationEvent Event(float time, string function = "", string? text = null) =>
        new() { Time = time, FunctionName = function, StringParameter = text };

    public static AnimatorController Controller(AnimationClip[] clips, params AnimatorState[] states)
    {
        var c = new AnimatorController();
        c.Clips.AddRange(clips);
        c.States.AddRange(states);
        return c;
    }

    public static AnimatorState State(string name, string clip, params StateMachineBehaviour[] behaviours)
    {
        var s = new AnimatorState { Name = name, Clip = clip };
        s.Behaviours.AddRange(behaviours);
        return s;
    }

    /// <summary>A model node playing <paramref name="controller"/>, with the event bridge for fight object <paramref name="id"/>.</summary>
    public static (Animator Animator, AnimationCallBack Bridge) Model(AnimatorController controller, int id, string name = "hero")
    {
        var node = new Node(name);
        var animator = node.AddComponent<Animator>();
        animator.Controller = controller;
        var bridge = node.AddComponent<AnimationCallBack>();
        bridge.Init(id, animator);
        return (animator, bridge);
    }
}
