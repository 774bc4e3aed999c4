/*
 * Recognises a sound by its leading bytes and keeps the encoded data whole beside its format. For
 * WAV it walks the RIFF chunks to read channels, sample rate and duration without decoding
 * samples; OGG is accepted on its signature alone. The private constructor makes FromBytes the
 * only way to create a clip.
 */
using System.Buffers.Binary;

namespace Arena.Engine.Assets;

/// <summary>A sound as stored (WAV or OGG bytes); the audio backend decodes it.</summary>
public sealed class AudioClip
{
    private AudioClip(string name, byte[] bytes, AudioFormat format, int channels, int frequency, float length)
    {
        Name = name;
        Bytes = bytes;
        Format = format;
        this.channels = channels;
        this.frequency = frequency;
        this.length = length;
    }

    public string Name { get; }

    /// <summary>
    /// The whole file including headers, held by reference to the caller's array, so later changes
    /// to that array show here.
    /// </summary>
    public byte[] Bytes { get; }

    public AudioFormat Format { get; }

#pragma warning disable IDE1006 // the names scripts and game code read
    /// <summary>
    /// 0 for OGG, as is the frequency, because its headers are not read.
    /// </summary>
    public int channels { get; }

    public int frequency { get; }

    /// <summary>Seconds; 0 when the format does not say (OGG).</summary>
    public float length { get; }
#pragma warning restore IDE1006

    /// <summary>A clip of WAV (PCM) or OGG bytes; null when they are neither.</summary>
    public static AudioClip? FromBytes(string name, byte[] bytes)
    {
        if (bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S')
            return new AudioClip(name, bytes, AudioFormat.Ogg, 0, 0, 0f);
        if (bytes.Length < 12 || bytes[0] != 'R' || bytes[1] != 'I' || bytes[2] != 'F' || bytes[3] != 'F'
            || bytes[8] != 'W' || bytes[9] != 'A' || bytes[10] != 'V' || bytes[11] != 'E') return null;
        int channels = 0, rate = 0, blockAlign = 0;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            // A chunk is a four-byte id, a little-endian size, then its body at pos + 8.
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
            // The sum is done in long so a huge size cannot overflow; a chunk running past the end
            // rejects the file.
            if (size < 0 || pos + 8 + (long)size > bytes.Length) return null;
            if (bytes[pos] == 'f' && bytes[pos + 1] == 'm' && bytes[pos + 2] == 't' && size >= 16)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 12));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(pos + 20));
            }
            else if (bytes[pos] == 'd' && bytes[pos + 1] == 'a' && bytes[pos + 2] == 't' && bytes[pos + 3] == 'a')
            {
                // The format chunk must come before the data, since the length divides by its
                // values: 176400 bytes / 4 per frame / 44100 Hz = 1 second.
                if (channels == 0 || rate <= 0 || blockAlign == 0) return null;
                return new AudioClip(name, bytes, AudioFormat.Wav, channels, rate, size / (float)blockAlign / rate);
            }
            // Chunks are padded to even length: a size of 5 advances 14 bytes.
            pos += 8 + size + (size & 1);
        }
        return null;
    }

    public override string ToString() => Name;
}
