namespace Arena.Engine.Animation;

/// <summary>
/// A way out of a state: to state <see cref="To"/> when every condition holds and, with
/// <see cref="HasExitTime"/>, once the state's normalised time reaches <see cref="ExitTime"/>.
/// A transition with neither conditions nor exit time never fires. The switch cross-fades over
/// <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    public string To { get; set; } = string.Empty;

    public bool HasExitTime { get; set; }

    /// <summary>Normalised time of the source state (1 = the end of its first pass).</summary>
    public float ExitTime { get; set; } = 1f;

    public float Duration { get; set; }

    public List<AnimatorCondition> Conditions { get; set; } = new();
}
