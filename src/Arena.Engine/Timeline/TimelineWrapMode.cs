namespace Arena.Engine.Timeline;

/// <summary>What a director does at the end of its timeline.</summary>
public enum TimelineWrapMode
{
    /// <summary>Stops (the default): <see cref="TimelineDirector.IsPlaying"/> turns false.</summary>
    None,

    /// <summary>Stays on the last frame, still playing, until stopped.</summary>
    Hold,

    /// <summary>Starts over; signals fire again each pass.</summary>
    Loop,
}
