namespace Arena.Engine.Audio;

/// <summary>Encodings an audio clip can be decoded from.</summary>
public enum AudioFormat
{
    Unknown,
    Wav,
    Ogg,
    Mp3,
}
