using System.Buffers.Binary;

namespace Arena.Engine.Raylib.Text;

/// <summary>
/// Turns one face of a font collection (".ttc") into a standalone font file. raylib's font
/// loader reads only the first table directory of a file, and a collection starts with a
/// collection header instead, so the face's tables are copied into a file of their own.
/// </summary>
internal static class SfntFace
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <summary>The standalone font of face <paramref name="index"/>; plain font files come back unchanged.</summary>
    /// <exception cref="InvalidDataException">the collection is truncated or the face does not exist</exception>
    public static byte[] Extract(byte[] data, int index)
    {
        if (!IsCollection(data)) return data;
        var span = data.AsSpan();
        var faces = ReadU32(span, 8);
        if (index < 0 || index >= faces) throw new InvalidDataException($"font collection has {faces} faces, not face {index}");
        var start = checked((int)ReadU32(span, 12 + 4 * index));
        var tables = ReadU16(span, start + 4);
        var headerLength = 12 + 16 * tables;
        Check(span, start, headerLength);

        var total = headerLength;
        for (var t = 0; t < tables; t++)
        {
            var record = start + 12 + 16 * t;
            var offset = ReadU32(span, record + 8);
            var length = ReadU32(span, record + 12);
            Check(span, checked((int)offset), checked((int)length));
            total = checked(total + Align4((int)length));
        }

        var result = new byte[total];
        span.Slice(start, 12).CopyTo(result);
        var write = headerLength;
        for (var t = 0; t < tables; t++)
        {
            var record = start + 12 + 16 * t;
            var offset = (int)ReadU32(span, record + 8);
            var length = (int)ReadU32(span, record + 12);
            var target = result.AsSpan(12 + 16 * t, 16);
            span.Slice(record, 8).CopyTo(target); // tag and checksum
            BinaryPrimitives.WriteUInt32BigEndian(target[8..], (uint)write);
            BinaryPrimitives.WriteUInt32BigEndian(target[12..], (uint)length);
            span.Slice(offset, length).CopyTo(result.AsSpan(write));
            write += Align4(length);
        }
        return result;
    }

    private static int Align4(int n) => (n + 3) & ~3;

    private static uint ReadU32(ReadOnlySpan<byte> s, int at)
    {
        Check(s, at, 4);
        return BinaryPrimitives.ReadUInt32BigEndian(s[at..]);
    }

    private static ushort ReadU16(ReadOnlySpan<byte> s, int at)
    {
        Check(s, at, 2);
        return BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
    }

    private static void Check(ReadOnlySpan<byte> s, int at, int length)
    {
        if (at < 0 || length < 0 || at > s.Length - length) throw new InvalidDataException("font collection is truncated");
    }
}
