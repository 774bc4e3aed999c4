using System.Buffers.Binary;

namespace Arena.Engine.Audio;

/// <summary>
/// Ogg Vorbis length without decoding: the identification header gives channels and rate, the
/// last page's granule position is the stream's final sample frame.
/// </summary>
internal static class OggVorbisReader
{
    public static AudioStreamInfo ReadInfo(ReadOnlySpan<byte> data)
    {
        if (data.Length < 27 || !data[..4].SequenceEqual("OggS"u8)) throw new InvalidDataException("not an Ogg file");
        var segments = data[26];
        var packet = 27 + segments;
        // Identification header: packet type 1, "vorbis", version, channels, rate.
        if (packet + 16 > data.Length || data[packet] != 1 || !data.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("Ogg stream is not Vorbis");
        var channels = data[packet + 11];
        var rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(packet + 12, 4));
        if (channels == 0 || rate <= 0) throw new InvalidDataException("Vorbis header has no channels or rate");
        long granule = -1;
        for (var i = data.Length - 27; i >= 0; i--)
        {
            if (data[i] != (byte)'O' || !data.Slice(i, 4).SequenceEqual("OggS"u8)) continue;
            granule = BinaryPrimitives.ReadInt64LittleEndian(data.Slice(i + 6, 8));
            if (granule >= 0) break;
        }
        return new AudioStreamInfo(channels, rate, Math.Max(granule, 0));
    }
}
