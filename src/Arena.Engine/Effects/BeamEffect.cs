using System.Numerics;

namespace Arena.Engine.Effects;

/// <summary>
/// A strip of light between two world points, named by the vector properties "StartPoint" and
/// "EndPoint". <see cref="Play"/> shows it for <see cref="Duration"/> seconds (0: until
/// <see cref="Stop"/>), its width swelling in and out over that time. Other named vectors and
/// floats are kept for effect scripts that read them.
/// </summary>
public sealed class BeamEffect : Component
{
    public const string StartPointName = "StartPoint";
    public const string EndPointName = "EndPoint";

    private readonly Dictionary<string, Vector3> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private float _time;

    public Vector3 StartPoint { get; set; }

    public Vector3 EndPoint { get; set; } = new(0, 0, 5);

    public float Width { get; set; } = 0.3f;

    public Color Color { get; set; } = new(0.4f, 0.8f, 1f, 0.9f);

    /// <summary>Seconds one play lasts; 0 plays until stopped.</summary>
    public float Duration { get; set; }

    /// <summary>Sideways waves along the beam (0 keeps it straight).</summary>
    public float Wobble { get; set; } = 0.05f;

    public bool PlayOnAwake { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since <see cref="Play"/>.</summary>
    public float Time => _time;

    public void SetVector3(string name, Vector3 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == StartPointName) StartPoint = value;
        else if (name == EndPointName) EndPoint = value;
        else _vectors[name] = value;
    }

    public Vector3 GetVector3(string name) => name switch
    {
        StartPointName => StartPoint,
        EndPointName => EndPoint,
        _ => _vectors.TryGetValue(name, out var v) ? v : default,
    };

    public bool HasVector3(string name) => name is StartPointName or EndPointName || _vectors.ContainsKey(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void Play()
    {
        IsPlaying = true;
        _time = 0f;
    }

    public void Stop() => IsPlaying = false;

    /// <summary>The width now: swells over the first and last tenth of a timed play.</summary>
    public float CurrentWidth
    {
        get
        {
            if (!IsPlaying) return 0f;
            if (Duration <= 0f) return Width * Math.Min(1f, _time / 0.1f);
            var t = _time / Duration;
            var envelope = Math.Min(1f, Math.Min(t, 1f - t) / 0.1f);
            return Width * Math.Clamp(envelope, 0f, 1f);
        }
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && !IsPlaying) Play();
    }

    protected internal override void Update()
    {
        if (!IsPlaying) return;
        _time += World.Time.DeltaTime;
        if (Duration > 0f && _time >= Duration) IsPlaying = false;
    }
}
