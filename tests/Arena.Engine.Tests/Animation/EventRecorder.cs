/*
 * Each handler appends one tagged string to Calls, so a test can check which handler signature an
 * animation event reached, with which argument, and in what order.
 */
using Arena.Engine.Animation;

namespace Arena.Engine.Tests.Animation;

/// <summary>Records the animation events its node receives, by handler signature.</summary>
public sealed class EventRecorder : Component
{
    public readonly List<string> Calls = new();

    public void OnStep() => Calls.Add("step");

    public void OnText(string text) => Calls.Add("text:" + text);

    public void OnNumber(float value) => Calls.Add("number:" + value);

    public void OnCount(int value) => Calls.Add("count:" + value);

#pragma warning disable IDE0051 // reached only by name, through the animation-event dispatch
    /// <summary>
    /// Private, so a dispatch limited to public methods would miss it.
    /// </summary>
    private void OnPrivate(AnimationEvent e) => Calls.Add("event:" + e.FunctionName + "@" + e.Time);
#pragma warning restore IDE0051
}
