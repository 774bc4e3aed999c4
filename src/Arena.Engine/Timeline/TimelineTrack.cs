namespace Arena.Engine.Timeline;

/// <summary>
/// One track: its kind, the node it acts on (<see cref="Binding"/>: a "/" path below the director's
/// node, empty for that node, or a node set at run time with <see cref="TimelineDirector.SetBinding"/>),
/// and its signals or clips.
/// </summary>
public sealed class TimelineTrack
{
    public string Name { get; set; } = string.Empty;

    public TimelineTrackKind Kind { get; set; }

    public string Binding { get; set; } = string.Empty;

    public List<TimelineSignal> Signals { get; set; } = new();

    public List<TimelineClip> Clips { get; set; } = new();

    public TimelinePostPlayback PostPlayback { get; set; } = TimelinePostPlayback.Revert;

    /// <summary>The end of the last signal or clip.</summary>
    public float End
    {
        get
        {
            var end = 0f;
            foreach (var s in Signals) if (s is not null) end = MathF.Max(end, s.Time);
            foreach (var c in Clips) if (c is not null) end = MathF.Max(end, c.End);
            return end;
        }
    }
}
