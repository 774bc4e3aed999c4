namespace Arena.Engine.Audio;

/// <summary>
/// Advances every enabled audio source's voices once per frame on unscaled time and lists the
/// voices sounding now, which a playing backend mirrors. Voices are pooled: steady playback
/// allocates nothing.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioVoice> _voices = new();
    private readonly Stack<AudioVoice> _pool = new();
    private long _nextId;

    public override int Order => 500;

    /// <summary>Voices sounding now, in start order.</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>Mutes every voice (the listener's volume): 0..1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Pauses every voice; time stops for them until resumed.</summary>
    public bool Paused { get; set; }

    internal void Add(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Remove(AudioSource source) => _sources.Remove(source);

    internal AudioVoice Start(AudioSource source, AudioClip clip, bool loop, float volumeScale, bool oneShot)
    {
        var v = _pool.Count > 0 ? _pool.Pop() : new AudioVoice();
        v.Id = ++_nextId;
        v.Source = source;
        v.Clip = clip;
        v.Loop = loop;
        v.VolumeScale = volumeScale;
        v.IsOneShot = oneShot;
        v.Time = 0f;
        _voices.Add(v);
        return v;
    }

    internal void Release(AudioVoice voice)
    {
        var i = _voices.IndexOf(voice);
        if (i < 0) return;
        _voices.RemoveAt(i);
        voice.Id = 0;
        voice.Source = null!;
        voice.Clip = null!;
        _pool.Push(voice);
    }

    public override void Update()
    {
        if (Paused) return;
        var dt = World.Time.UnscaledDeltaTime;
        for (var i = _sources.Count - 1; i >= 0; i--)
        {
            if (i >= _sources.Count) continue;
            _sources[i].Advance(dt, this);
        }
    }
}
