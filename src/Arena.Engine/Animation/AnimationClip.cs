namespace Arena.Engine.Animation;

/// <summary>
/// Keyframed motion of a node tree plus timed events. Clips are shared assets: rewriting
/// <see cref="Events"/> changes them for every animator that plays the clip.
/// </summary>
public sealed class AnimationClip
{
    private AnimationEvent[] _events = [];
    private float _length;

    public string Name { get; set; } = string.Empty;

    /// <summary>Seconds of one pass; when not set, the time of the last key of its curves.</summary>
    public float Length
    {
        get
        {
            if (_length > 0f) return _length;
            var end = 0f;
            foreach (var c in Curves)
                if (c.Curve.Length > 0) end = MathF.Max(end, c.Curve[c.Curve.Length - 1].Time);
            return end;
        }
        set => _length = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), value, "a clip length must be >= 0") : value;
    }

    /// <summary>Whether playback wraps to the start (events then fire once per pass).</summary>
    public bool Loop { get; set; }

    public List<ClipCurve> Curves { get; set; } = new();

    /// <summary>The events in time order, as copies; setting replaces them all (copied, sorted by time).</summary>
    public AnimationEvent[] Events
    {
        get
        {
            var copy = new AnimationEvent[_events.Length];
            for (var i = 0; i < copy.Length; i++) copy[i] = _events[i].Clone();
            return copy;
        }
        set
        {
            var copy = new AnimationEvent[value?.Length ?? 0];
            for (var i = 0; i < copy.Length; i++) copy[i] = (value![i] ?? throw new ArgumentException("events cannot be null", nameof(value))).Clone();
            Array.Sort(copy, static (a, b) => a.Time.CompareTo(b.Time));
            _events = copy;
        }
    }

    internal AnimationEvent[] EventList => _events;

    [System.Text.Json.Serialization.JsonIgnore]
    public int EventCount => _events.Length;

    /// <summary>The time of event <paramref name="index"/> (time order) without copying the events.</summary>
    public float GetEventTime(int index) => _events[index].Time;

    /// <summary>Adds one event (a copy), keeping time order.</summary>
    public void AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var list = new List<AnimationEvent>(_events) { e };
        Events = list.ToArray();
    }
}
