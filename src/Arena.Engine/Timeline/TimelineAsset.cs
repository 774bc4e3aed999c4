namespace Arena.Engine.Timeline;

/// <summary>
/// A timeline: tracks of timed signals and activation clips. Content:
/// <code>{ "Name": "stunt", "Duration": 3, "Tracks": [ { "Name": "events", "Kind": "Signal", "Binding": "Rig",
///   "Signals": [ { "Time": 1.5, "Method": "TimeLineFinish", "IntParameter": 1 } ] } ] }</code>
/// </summary>
public sealed class TimelineAsset
{
    private float _duration;

    public string Name { get; set; } = string.Empty;

    /// <summary>Seconds; when not set, the end of the longest track.</summary>
    public float Duration
    {
        get
        {
            if (_duration > 0f) return _duration;
            var end = 0f;
            foreach (var t in Tracks) if (t is not null) end = MathF.Max(end, t.End);
            return end;
        }
        set => _duration = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), value, "a duration must be >= 0") : value;
    }

    public List<TimelineTrack> Tracks { get; set; } = new();
}
