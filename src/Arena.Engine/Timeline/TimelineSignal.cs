namespace Arena.Engine.Timeline;

/// <summary>
/// A call at <see cref="Time"/> seconds: the method <see cref="Method"/> of the bound node's
/// components, given the parameter its signature takes (text, float, int, bool from
/// <see cref="IntParameter"/> non-zero, or none).
/// </summary>
public sealed class TimelineSignal
{
    public float Time { get; set; }

    public string Method { get; set; } = string.Empty;

    public string? StringParameter { get; set; }

    public float FloatParameter { get; set; }

    public int IntParameter { get; set; }
}
