using Arena.Engine.Animation;

namespace Arena.Engine.Tests.Animation;

/// <summary>Controllers and recording components shared by the animator tests.</summary>
internal static class AnimatorTestKit
{
    public static AnimationClip Clip(string name, float length, bool loop, params AnimationEvent[] events)
    {
        var clip = new AnimationClip { Name = name, Length = length, Loop = loop };
        clip.Events = events;
        return clip;
    }

    public static AnimationEvent Event(float time, string function, string? text = null, float number = 0f, int integer = 0) =>
        new() { Time = time, FunctionName = function, StringParameter = text, FloatParameter = number, IntParameter = integer };

    public static AnimatorState State(string name, string clip, params StateMachineBehaviour[] behaviours)
    {
        var s = new AnimatorState { Name = name, Clip = clip };
        s.Behaviours.AddRange(behaviours);
        return s;
    }

    public static AnimatorController Controller(AnimationClip[] clips, params AnimatorState[] states)
    {
        var c = new AnimatorController();
        c.Clips.AddRange(clips);
        c.States.AddRange(states);
        return c;
    }
}

/// <summary>Records the animation events its node receives, by handler signature.</summary>
public sealed class EventRecorder : Component
{
    public readonly List<string> Calls = new();

    public void OnStep() => Calls.Add("step");

    public void OnText(string text) => Calls.Add("text:" + text);

    public void OnNumber(float value) => Calls.Add("number:" + value);

    public void OnCount(int value) => Calls.Add("count:" + value);

    private void OnPrivate(AnimationEvent e) => Calls.Add("event:" + e.FunctionName + "@" + e.Time);
}

/// <summary>Writes every state callback it gets into a shared log.</summary>
public sealed class LoggingBehaviour : StateMachineBehaviour
{
    public string Label { get; set; } = "";

    public List<string>? Log;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log?.Add($"{Label}.enter");

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log?.Add($"{Label}.update");

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log?.Add($"{Label}.exit");
}
