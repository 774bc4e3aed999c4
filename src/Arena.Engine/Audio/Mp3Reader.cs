/*
 * Measures an MP3 without decoding it: ReadInfo steps from frame to frame, and TryFrame turns each
 * 32-bit header into a byte length and a sample count. The samples are summed, while the byte
 * length leads to the next header, so a wrong length would throw the walk out of step. Bytes that
 * form no valid frame are passed over, and data without a single frame raises
 * InvalidDataException.
 */
using System.Buffers.Binary;

namespace Arena.Engine.Audio;

/// <summary>
/// MPEG audio length by walking the frame headers (layers I-III, versions 1, 2 and 2.5), which is
/// exact for constant and variable bit rates alike. An ID3v2 tag at the start is skipped.
/// </summary>
internal static class Mp3Reader
{
    // Kbit/s by [version is 1 ? 0 : 1][layer - 1][index].
    private static readonly int[,,] BitRates =
    {
        {
            { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448, -1 },
            { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384, -1 },
            { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, -1 },
        },
        {
            { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256, -1 },
            { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, -1 },
            { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, -1 },
        },
    };

    private static readonly int[] Rates = { 44100, 48000, 32000 };

    public static AudioStreamInfo ReadInfo(ReadOnlySpan<byte> data)
    {
        var pos = 0;
        if (data.Length >= 10 && data[..3].SequenceEqual("ID3"u8))
        {
            // The size holds 7 bits per byte: 00 00 02 01 means 2 * 128 + 1 = 257, so the walk
            // starts at 267, or at 277 when flag 0x10 announces a ten-byte footer.
            var size = (data[6] & 0x7F) << 21 | (data[7] & 0x7F) << 14 | (data[8] & 0x7F) << 7 | (data[9] & 0x7F);
            pos = 10 + size + ((data[5] & 0x10) != 0 ? 10 : 0);
        }
        long frames = 0;
        int rate = 0, channels = 0, found = 0;
        while (pos + 4 <= data.Length)
        {
            var header = BinaryPrimitives.ReadUInt32BigEndian(data.Slice(pos, 4));
            // The + 1 still accepts a last frame that lacks one byte.
            if (!TryFrame(header, out var length, out var samples, out var frameRate, out var frameChannels) || pos + length > data.Length + 1)
            {
                // Garbage between frames (or a trailing tag): resynchronise byte by byte.
                pos++;
                continue;
            }
            // The first frame sets rate and channels for the whole result; later ones add only
            // samples.
            if (found == 0) { rate = frameRate; channels = frameChannels; }
            found++;
            frames += samples;
            pos += length;
        }
        if (found == 0) throw new InvalidDataException("no MPEG audio frames found");
        return new AudioStreamInfo(channels, rate, frames);
    }

    private static bool TryFrame(uint h, out int length, out int samples, out int rate, out int channels)
    {
        length = samples = rate = channels = 0;
        if ((h & 0xFFE00000) != 0xFFE00000) return false;
        var version = (int)(h >> 19) & 3; // 0: 2.5, 2: 2, 3: 1
        var layerBits = (int)(h >> 17) & 3; // 1: III, 2: II, 3: I
        var bitIndex = (int)(h >> 12) & 15;
        var rateIndex = (int)(h >> 10) & 3;
        // Rejected before the lookups: rate index 3 and layer bits 0 would index outside the
        // tables, and bit rate entries 0 and 15 hold no usable rate.
        if (version == 1 || layerBits == 0 || bitIndex is 0 or 15 || rateIndex == 3) return false;
        var layer = 4 - layerBits;
        var v1 = version == 3;
        var kbps = BitRates[v1 ? 0 : 1, layer - 1, bitIndex];
        // Version 2 halves the rate and 2.5 quarters it: 44100, 22050, 11025.
        rate = Rates[rateIndex] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
        var padding = (int)(h >> 9) & 1;
        channels = ((h >> 6) & 3) == 3 ? 1 : 2;
        if (layer == 1)
        {
            samples = 384;
            length = (12 * kbps * 1000 / rate + padding) * 4;
        }
        else
        {
            samples = layer == 3 && !v1 ? 576 : 1152;
            // Layer III, version 1, 128 kbit/s at 44100 Hz: 144 * 128 * 1000 / 44100 = 417 bytes,
            // or 418 with padding.
            length = samples / 8 * kbps * 1000 / rate + padding;
        }
        return length >= 4;
    }
}
