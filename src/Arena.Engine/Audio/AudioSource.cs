namespace Arena.Engine.Audio;

/// <summary>
/// Plays clips from a node: its own clip (looping or not) and any number of one-shots on top.
/// <see cref="IsPlaying"/> stays true until every voice of the source has ended. Playback runs on
/// unscaled time: slowing the game does not stretch sound. Main thread only.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<AudioVoice> _oneShots = new();
    private AudioVoice? _main;
    private AudioClip? _clip;
    private bool _loop;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            // A new clip silences the old one, as a tape change would.
            if (_main is not null) StopMain();
            _clip = value;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_main is not null) _main.Loop = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume { get; set; } = 1f;

    public bool Mute { get; set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>True while the source's clip or any one-shot is sounding.</summary>
    public bool IsPlaying => _main is not null || _oneShots.Count > 0;

    /// <summary>Seconds into the source's own clip (0 when it is not playing).</summary>
    public float Time => _main?.Time ?? 0f;

    /// <summary>Voices sounding now: the source's clip first, then one-shots in start order.</summary>
    public int VoiceCount => (_main is null ? 0 : 1) + _oneShots.Count;

    public AudioVoice GetVoice(int index) =>
        _main is not null ? (index == 0 ? _main : _oneShots[index - 1]) : _oneShots[index];

    /// <summary>
    /// Starts the source's clip from its beginning (restarting it when it plays already). Nothing
    /// without a clip, or while the source is disabled (a disabled source is never advanced).
    /// </summary>
    public void Play()
    {
        if (_clip is null || !IsActiveAndEnabled) return;
        var system = World.GetOrAddSystem<AudioSystem>();
        if (_main is not null) system.Release(_main);
        _main = system.Start(this, _clip, _loop, 1f, oneShot: false);
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever sounds; it cannot be stopped alone, only with <see cref="Stop"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        _oneShots.Add(World.GetOrAddSystem<AudioSystem>().Start(this, clip, false, volumeScale, oneShot: true));
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        if (_main is not null) StopMain();
        if (_oneShots.Count == 0) return;
        var system = World.GetOrAddSystem<AudioSystem>();
        for (var i = 0; i < _oneShots.Count; i++) system.Release(_oneShots[i]);
        _oneShots.Clear();
    }

    private void StopMain()
    {
        World.GetOrAddSystem<AudioSystem>().Release(_main!);
        _main = null;
    }

    /// <summary>Called by the audio system once per frame.</summary>
    internal void Advance(float seconds, AudioSystem system)
    {
        if (_main is not null && !_main.Advance(seconds))
        {
            system.Release(_main);
            _main = null;
        }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            if (v.Advance(seconds)) continue;
            system.Release(v);
            _oneShots.RemoveAt(i);
        }
    }

    protected internal override void OnEnable()
    {
        World.GetOrAddSystem<AudioSystem>().Add(this);
        if (PlayOnAwake && !IsPlaying) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        World.GetOrAddSystem<AudioSystem>().Remove(this);
    }
}
