/*
 * Plays one asset at a time by resolving its tracks to nodes and then stepping a clock over them.
 * Play fills the per-track arrays and resets the clock; each Update turns the frame's delta into a
 * time window for Advance, which sends the signals in it and then lets ApplyActivation switch
 * nodes. Stop undoes activation and raises the event. Signal handlers run in the middle of a step
 * and may stop, destroy or retarget the director, so state is checked again after them.
 */
using System.Text.Json.Serialization;
using Arena.Engine.Animation;

namespace Arena.Engine.Timeline;

/// <summary>
/// Plays a <see cref="TimelineAsset"/>: signals call named methods on the components of their
/// track's bound node as playback passes them (signals at the start time included), activation
/// tracks switch their node on inside their clips. Advances in the components' Update on scaled
/// time (real time with <see cref="UnscaledTime"/>), only while its node is active. Main thread only.
/// </summary>
public sealed class TimelineDirector : Component
{
    /// <summary>
    /// A stored null counts as an override: the track is then bound to nothing and its path is not
    /// tried.
    /// </summary>
    private readonly Dictionary<string, Node?> _bindingOverrides = new(StringComparer.Ordinal);
    /// <summary>
    /// Parallel to the asset's track list by index and filled only by Play, so loops stop at the
    /// shorter of the two.
    /// </summary>
    private Node?[] _bound = [];
    private bool[] _activeBefore = [];
    private double _time;
    /// <summary>
    /// True when the next Advance must also fire signals lying exactly on its start time.
    /// </summary>
    private bool _fresh;

    public TimelineAsset? Asset { get; set; }

    public bool PlayOnAwake { get; set; }

    public TimelineWrapMode WrapMode { get; set; }

    public bool UnscaledTime { get; set; }

    [JsonIgnore]
    public bool IsPlaying { get; private set; }

    [JsonIgnore]
    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the timeline. Setting it jumps there without firing the signals skipped.</summary>
    [JsonIgnore]
    public double Time
    {
        get => _time;
        set
        {
            _time = Math.Max(0.0, value);
            // After a jump to 1.5 a signal at 1.5 still fires on the next step, while one at 1.2
            // does not.
            _fresh = true;
            if (IsPlaying) ApplyActivation();
        }
    }

    [JsonIgnore]
    public double Duration => Asset?.Duration ?? 0.0;

    /// <summary>Raised after playback stops (by reaching the end or by <see cref="Stop"/>).</summary>
    public event Action<TimelineDirector>? Stopped;

    protected internal override void Start()
    {
        if (PlayOnAwake && Asset is not null && !IsPlaying) Play();
    }

    /// <summary>Binds track <paramref name="trackName"/> to <paramref name="node"/>, overriding its path; applies from the next Play.</summary>
    public void SetBinding(string trackName, Node? node) => _bindingOverrides[trackName ?? string.Empty] = node;

    /// <summary>
    /// Looks the binding up afresh, so during playback it can differ from the node Play captured.
    /// </summary>
    public Node? GetBinding(string trackName)
    {
        if (_bindingOverrides.TryGetValue(trackName, out var n)) return n;
        if (Asset is null) return null;
        foreach (var t in Asset.Tracks)
            if (t is not null && t.Name == trackName) return Resolve(t);
        return null;
    }

    public void Play(TimelineAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        // Must come before the asset changes, because Stop pairs the bound nodes with the old
        // asset's tracks.
        if (IsPlaying) Stop();
        Asset = asset;
        Play();
    }

    /// <summary>Plays the asset from the start (restarting when already playing).</summary>
    public void Play()
    {
        if (Asset is null)
        {
            World.Log.Warning($"TimelineDirector on '{Node.Name}': nothing to play");
            return;
        }
        // Stopping first lets reverting tracks restore their nodes before the states are recorded
        // again below.
        if (IsPlaying) Stop();
        var tracks = Asset.Tracks;
        _bound = new Node?[tracks.Count];
        _activeBefore = new bool[tracks.Count];
        for (var i = 0; i < tracks.Count; i++)
        {
            if (tracks[i] is null) continue;
            var node = _bindingOverrides.TryGetValue(tracks[i].Name, out var o) ? o : Resolve(tracks[i]);
            _bound[i] = node;
            _activeBefore[i] = node?.ActiveSelf ?? false;
            if (node is null && (tracks[i].Signals.Count > 0 || tracks[i].Clips.Count > 0))
                World.Log.Warning($"TimelineDirector on '{Node.Name}': track '{tracks[i].Name}' has no node at '{tracks[i].Binding}'");
        }
        _time = 0.0;
        // Signals at time 0 fire in the first Update, not inside Play.
        _fresh = true;
        IsPlaying = true;
        IsPaused = false;
        ApplyActivation();
    }

    public void Pause()
    {
        if (IsPlaying) IsPaused = true;
    }

    public void Resume() => IsPaused = false;

    /// <summary>Stops playback: time back to 0, activation tracks set as their post-playback says, <see cref="Stopped"/> raised.</summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        // Cleared before the handlers run, so a nested Stop returns at once and a handler may call
        // Play.
        IsPlaying = false;
        IsPaused = false;
        _time = 0.0;
        var tracks = Asset?.Tracks;
        if (tracks is not null)
        {
            for (var i = 0; i < tracks.Count && i < _bound.Length; i++)
            {
                var t = tracks[i];
                var node = _bound[i];
                if (t is null || t.Kind != TimelineTrackKind.Activation || node is null || !node.IsAlive) continue;
                // LeaveAsIs has no case, so the node keeps its current state.
                switch (t.PostPlayback)
                {
                    case TimelinePostPlayback.Revert: node.SetActive(_activeBefore[i]); break;
                    case TimelinePostPlayback.Active: node.SetActive(true); break;
                    case TimelinePostPlayback.Inactive: node.SetActive(false); break;
                }
            }
        }
        try { Stopped?.Invoke(this); }
        catch (Exception e) { World.Log.Exception(e, $"TimelineDirector.Stopped on '{Node.Name}'"); }
    }

    protected internal override void Update()
    {
        if (!IsPlaying || IsPaused || Asset is null) return;
        var dt = UnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        var duration = Asset.Duration;
        var from = _time;
        var to = _time + dt;
        if (to < duration)
        {
            Advance(from, to);
            return;
        }
        // The step is cut at the end so that signals on the last instant fire before wrapping.
        Advance(from, duration);
        if (!IsPlaying || !IsAlive) return;
        switch (WrapMode)
        {
            case TimelineWrapMode.Loop when duration > 0:
                // With duration 3, a step reaching 3.2 carries 0.2 into the next pass. Whole
                // passes inside one long frame are dropped: reaching 7 leaves 1, and the skipped
                // pass fires nothing.
                var rest = (to - duration) % duration;
                _time = 0.0;
                _fresh = true;
                Advance(0.0, rest);
                break;
            case TimelineWrapMode.Hold:
                // Later updates sweep from the end to the end, an empty window, so the final
                // signals do not repeat.
                _time = duration;
                break;
            // A loop of zero duration also lands here, which keeps the remainder above from
            // dividing by zero.
            default:
                Stop();
                break;
        }
    }

    private void Advance(double from, double to)
    {
        var inclusive = _fresh;
        _fresh = false;
        // Set before any signal is sent, so handlers read the step's end time.
        _time = to;
        var tracks = Asset!.Tracks;
        for (var i = 0; i < tracks.Count && i < _bound.Length; i++)
        {
            var t = tracks[i];
            var node = _bound[i];
            if (t is null || t.Kind != TimelineTrackKind.Signal || node is null || !node.IsAlive) continue;
            // Signals go out in track order, then list order, whatever their times within the
            // step.
            foreach (var s in t.Signals)
            {
                // The window excludes its start and includes its end: a step from 1.4 to 1.5 fires
                // a signal at 1.5, and the next step skips it.
                if (s is null || !(s.Time > from || (inclusive && s.Time >= from)) || s.Time > to) continue;
                var arg = new MethodArgument(s.StringParameter, s.FloatParameter, s.IntParameter, s);
                if (ComponentMethods.Send(node, s.Method, arg, "timeline signal") == 0)
                    World.Log.Warning($"timeline signal '{s.Method}' at {s.Time}s: no handler on '{node.Name}'");
                // Once the track list is a different one, the indexes no longer match it.
                if (!IsPlaying || !IsAlive || !ReferenceEquals(tracks, Asset?.Tracks)) return;
            }
        }
        ApplyActivation();
    }

    private void ApplyActivation()
    {
        var tracks = Asset?.Tracks;
        if (tracks is null) return;
        for (var i = 0; i < tracks.Count && i < _bound.Length; i++)
        {
            var t = tracks[i];
            var node = _bound[i];
            if (t is null || t.Kind != TimelineTrackKind.Activation || node is null || !node.IsAlive) continue;
            var inside = false;
            // The end is exclusive: a clip starting at 1 and lasting 2 is on at 1 and off at 3.
            foreach (var c in t.Clips)
                if (c is not null && _time >= c.Start && _time < c.End) { inside = true; break; }
            node.SetActive(inside);
        }
    }

    private Node? Resolve(TimelineTrack track) =>
        string.IsNullOrEmpty(track.Binding) ? Node : Node.Find(track.Binding);
}
