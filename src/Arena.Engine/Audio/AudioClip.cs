namespace Arena.Engine.Audio;

/// <summary>
/// A sound: its name, length and the encoded bytes a playing backend decodes. The length comes
/// from the file's own headers so playback timing works without a sound device: exact for WAV
/// and Ogg Vorbis (last granule position), and by a frame scan for MP3.
/// </summary>
[System.Text.Json.Serialization.JsonConverter(typeof(Arena.Engine.Rendering.AssetHandleConverter<AudioClip>))]
public sealed class AudioClip
{
    private readonly byte[] _data;

    private AudioClip(string name, AudioFormat format, byte[] data, AudioStreamInfo info)
    {
        Name = name;
        Format = format;
        _data = data;
        Channels = info.Channels;
        Frequency = info.SampleRate;
        Samples = info.Frames;
        Length = info.SampleRate > 0 ? (float)((double)info.Frames / info.SampleRate) : 0f;
        Rendering.AssetRegistry.Track(this);
    }

    public string Name { get; set; }

    public AudioFormat Format { get; }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one per channel group).</summary>
    public long Samples { get; }

    /// <summary>The encoded file as given (read-only view for the backend's decoder).</summary>
    public ReadOnlyMemory<byte> EncodedData => _data;

    /// <summary>Set by <see cref="Unload"/>; a backend frees its decoded copy when it sees it.</summary>
    public bool IsUnloaded { get; private set; }

    public void Unload() => IsUnloaded = true;

    /// <summary>
    /// Decodes the headers of <paramref name="data"/> in the format <paramref name="hint"/>
    /// (Unknown: guessed from the first bytes). Throws <see cref="InvalidDataException"/> when the
    /// bytes are not a readable file of that format.
    /// </summary>
    public static AudioClip FromBytes(string name, byte[] data, AudioFormat hint = AudioFormat.Unknown)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        var format = hint == AudioFormat.Unknown ? Sniff(data) : hint;
        var info = format switch
        {
            AudioFormat.Wav => WavReader.ReadInfo(data),
            AudioFormat.Ogg => OggVorbisReader.ReadInfo(data),
            AudioFormat.Mp3 => Mp3Reader.ReadInfo(data),
            _ => throw new InvalidDataException($"audio clip '{name}': unrecognised audio format"),
        };
        return new AudioClip(name, format, data, info);
    }

    /// <summary>Loads a loose file; the format follows the extension (.wav, .ogg, .mp3). The clip is named after the file without extension.</summary>
    public static AudioClip Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return FromBytes(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), FormatFromPath(path));
    }

    /// <summary>Like <see cref="Load"/>, but null (with the reason) for a missing or unreadable file.</summary>
    public static AudioClip? TryLoad(string path, out string problem)
    {
        problem = string.Empty;
        try
        {
            return Load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Builds a 16-bit PCM WAV clip from samples in -1..1 (interleaved when <paramref name="channels"/> is 2).</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "1..8");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "must be positive");
        return FromBytes(name, WavWriter.Encode(samples, channels, sampleRate), AudioFormat.Wav);
    }

    public static AudioFormat FormatFromPath(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".wav" => AudioFormat.Wav,
        ".ogg" => AudioFormat.Ogg,
        ".mp3" => AudioFormat.Mp3,
        _ => AudioFormat.Unknown,
    };

    private static AudioFormat Sniff(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioFormat.Wav;
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return AudioFormat.Ogg;
        if (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8)) return AudioFormat.Mp3;
        if (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0) return AudioFormat.Mp3;
        return AudioFormat.Unknown;
    }

    public override string ToString() => $"{Name} ({Format}, {Length:0.###} s)";
}
