namespace Arena.Engine.Audio;

/// <summary>
/// One clip sounding on a source: the source's own clip or a one-shot. The engine advances
/// <see cref="Time"/> itself so playback ends at the same frame with or without a sound device;
/// a backend mirrors the voices it sees (keyed by <see cref="Id"/>) onto real sounds.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice() { }

    /// <summary>Unique per start; a restarted voice gets a new id so a backend restarts its sound.</summary>
    public long Id { get; internal set; }

    public AudioClip Clip { get; internal set; } = null!;

    public AudioSource Source { get; internal set; } = null!;

    public bool Loop { get; internal set; }

    /// <summary>Multiplies the source's volume (one-shots' volume scale).</summary>
    public float VolumeScale { get; internal set; } = 1f;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; internal set; }

    public bool IsOneShot { get; internal set; }

    /// <summary>The volume a backend should play at now: the source's volume (0 while muted) times the scale.</summary>
    public float EffectiveVolume => Source.Mute ? 0f : Math.Clamp(Source.Volume, 0f, 1f) * VolumeScale;

    /// <summary>Advances by <paramref name="seconds"/>; false when a non-looping clip has ended.</summary>
    internal bool Advance(float seconds)
    {
        var length = Clip.Length;
        Time += seconds;
        if (Time < length) return true;
        if (!Loop || length <= 0f) return false;
        Time %= length;
        return true;
    }
}
