/*
 * Builds Ogg and MP3 byte arrays with filled-in headers and zeroed audio data, so tests can check
 * the computed lengths without real recordings.
 */
using System.Buffers.Binary;

namespace Arena.Engine.Tests.Audio;

/// <summary>Minimal files with just the structure the length readers look at.</summary>
public static class AudioFixtures
{
    public static byte[] Ogg(int channels, int rate, long lastGranule)
    {
        var file = new List<byte>();
        file.AddRange(Page(granule: 0, Identification(channels, rate)));
        // Half the final position: a reader that stopped at this page would report a length too
        // short.
        file.AddRange(Page(granule: lastGranule / 2, new byte[40]));
        file.AddRange(Page(granule: lastGranule, new byte[40]));
        return file.ToArray();
    }

    private static byte[] Identification(int channels, int rate)
    {
        var p = new byte[30];
        p[0] = 1;
        "vorbis"u8.CopyTo(p.AsSpan(1));
        p[11] = (byte)channels;
        BinaryPrimitives.WriteUInt32LittleEndian(p.AsSpan(12), (uint)rate);
        return p;
    }

    /// <summary>
    /// One segment per page, its size held in one byte, so a packet must stay under 255 bytes.
    /// </summary>
    private static byte[] Page(long granule, byte[] packet)
    {
        var page = new byte[27 + 1 + packet.Length];
        "OggS"u8.CopyTo(page);
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        page[26] = 1;
        page[27] = (byte)packet.Length;
        packet.CopyTo(page, 28);
        return page;
    }

    public static byte[] Mp3(int frames, bool id3, bool junkBetween)
    {
        var file = new List<byte>();
        if (id3)
        {
            file.AddRange("ID3"u8.ToArray());
            // Rest of the tag header: version, flags, then a size of 20 in four bytes of 7 bits
            // each, matching the padding that follows.
            file.AddRange(new byte[] { 3, 0, 0, 0, 0, 0, 20 });
            file.AddRange(new byte[20]);
        }
        for (var i = 0; i < frames; i++)
        {
            var frame = new byte[417]; // 144 * 128000 / 44100, no padding
            BinaryPrimitives.WriteUInt32BigEndian(frame, 0xFFFB9000);
            file.AddRange(frame);
            // Stray bytes after the middle frame force the reader to find the next frame header
            // again.
            if (junkBetween && i == frames / 2) file.AddRange(new byte[] { 1, 2, 3 });
        }
        return file.ToArray();
    }
}
