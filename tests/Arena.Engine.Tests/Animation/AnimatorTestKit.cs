/*
 * Builds clips, events, states and controllers in one expression each, for the animator tests to
 * combine. A state refers to its clip by name, so the name given to State has to match one given
 * to Clip in the same Controller call.
 */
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

    /// <summary>
    /// DefaultState is left unset; the tests count on play starting in the first state passed, so
    /// the order of the states matters.
    /// </summary>
    public static AnimatorController Controller(AnimationClip[] clips, params AnimatorState[] states)
    {
        var c = new AnimatorController();
        c.Clips.AddRange(clips);
        c.States.AddRange(states);
        return c;
    }
}

