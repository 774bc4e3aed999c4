namespace Arena.Engine.Timeline;

/// <summary>A span of an activation track, in seconds.</summary>
public sealed class TimelineClip
{
    public float Start { get; set; }

    public float Duration { get; set; }

    public float End => Start + Duration;
}
