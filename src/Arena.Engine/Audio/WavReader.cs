/*
 * Finds the length of a WAV file by walking its chunks from offset 12, remembering the format
 * chunk and returning at the first data chunk; other chunks are skipped, and a walk that ends
 * without data throws.
 */
using System.Buffers.Binary;

namespace Arena.Engine.Audio;

/// <summary>Reads the format and data chunks of a RIFF/WAVE file.</summary>
internal static class WavReader
{
    public static AudioStreamInfo ReadInfo(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int channels = 0, rate = 0, blockAlign = 0;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length) throw new InvalidDataException("WAV format chunk is truncated");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(body + 4, 4));
                // Bytes in one sample frame across the channels: 4 for 16-bit stereo.
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The format has to be known by now, since blockAlign is the divisor of the frame
                // count.
                if (channels == 0 || rate <= 0 || blockAlign == 0) throw new InvalidDataException("WAV data chunk comes before a valid format chunk");
                // A writer that streamed the file may leave the size unset; the bytes present count then.
                var available = data.Length - body;
                var bytes = size > available ? available : (long)size;
                // Whole frames only: 10 bytes at blockAlign 4 give 2.
                return new AudioStreamInfo(channels, rate, bytes / blockAlign);
            }
            // Chunks are padded to an even size.
            var next = body + (long)size + (size & 1);
            // The sum is a long, so a huge declared size ends the walk here instead of overflowing
            // the int position.
            if (next > data.Length) break;
            pos = (int)next;
        }
        throw new InvalidDataException("WAV file has no data chunk");
    }
}
