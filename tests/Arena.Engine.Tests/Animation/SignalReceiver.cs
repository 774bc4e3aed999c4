/*
 * Each handler appends a tag and its argument, if any, to Calls, giving tests one ordered record
 * of the signals that arrived.
 */
namespace Arena.Engine.Tests.Animation;

/// <summary>Receives timeline signals.</summary>
public sealed class SignalReceiver : Component
{
    public readonly List<string> Calls = new();

    public void TimeLineFinish(int eventId) => Calls.Add("finish:" + eventId);

    public void PlayeAnimator(string name) => Calls.Add("play:" + name);

    public void IgnoreGravity(bool flag) => Calls.Add("gravity:" + flag);

    public void Zero() => Calls.Add("zero");
}
