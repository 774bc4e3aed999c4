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

    /// <summary>
    /// The standalone font of face <paramref name="index"/>; plain font files come back unchanged.
    /// Either way the result is checked to be a complete TrueType/OpenType font, because raylib's
    /// loader reads past the end of anything else and crashes the process.
    /// </summary>
    /// <exception cref="InvalidDataException">not a font, truncated, or the face does not exist</exception>
    public static byte[] Extract(byte[] data, int index)
    {
        ArgumentNullException.ThrowIfNull(data);
        var font = IsCollection(data) ? CopyFace(data, index) : data;
        Validate(font);
        return font;
    }

    /// <summary>Checks the table directory: a known font signature, every table inside the file, and the tables glyph drawing needs.</summary>
    public static void Validate(ReadOnlySpan<byte> font)
    {
        var version = ReadU32(font, 0);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) // 1.0, "OTTO", "true"
            throw new InvalidDataException("not a TrueType or OpenType font");
        var tables = ReadU16(font, 4);
        Check(font, 12, 16 * tables);
        var found = 0;
        for (var t = 0; t < tables; t++)
        {
            var record = 12 + 16 * t;
            var offset = ReadU32(font, record + 8);
            var length = ReadU32(font, record + 12);
            if (offset > (uint)font.Length || length > (uint)font.Length - offset)
                throw new InvalidDataException("font table lies outside the file");
            found |= ReadU32(font, record) switch
            {
                0x636D6170 => 1,  // cmap
                0x68656164 => 2,  // head
                0x68686561 => 4,  // hhea
                0x686D7478 => 8,  // hmtx
                0x6C6F6361 => 16, // loca
                0x676C7966 => 32, // glyf
                0x43464620 => 64, // CFF
                _ => 0,
            };
        }
        var outlines = (found & 48) == 48 || (found & 64) != 0;
        if ((found & 15) != 15 || !outlines) throw new InvalidDataException("font lacks the tables needed to draw glyphs");
    }

    private static byte[] CopyFace(byte[] data, int index)
    {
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
