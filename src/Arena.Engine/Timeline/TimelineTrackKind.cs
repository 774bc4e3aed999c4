namespace Arena.Engine.Timeline;

public enum TimelineTrackKind
{
    /// <summary>Timed calls of named methods on the bound node's components.</summary>
    Signal,

    /// <summary>The bound node is active only inside the track's clips.</summary>
    Activation,
}
