/*
 * Checks how one face is taken out of a font collection as a font of its own, and which bytes are
 * refused. Collection builds a small big-endian file in memory, Content gives each table a text
 * naming its face, and TableOf reads a table back through the extracted font's own directory. The
 * tests pass such bytes to SfntFace.Extract or Validate and expect the same table contents or an
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.Text;
using Arena.Engine.Raylib.Text;

namespace Arena.Desktop.Tests;

public sealed class SfntFaceTests
{
    /// <summary>
    /// The order matters as well as the names: Collection writes its records in this order, and the
    /// glyf test finds its record by index.
    /// </summary>
    private static readonly string[] DrawableTables = ["cmap", "glyf", "head", "hhea", "hmtx", "loca"];

    /// <summary>Table contents that name their face and table, so a copy can be checked byte for byte.</summary>
    private static byte[] Content(int face, string tag) => Encoding.ASCII.GetBytes($"face{face}-{tag}-data");

    /// <summary>A font collection whose faces' table offsets count from the start of the file, as real ones do.</summary>
    private static byte[] Collection(int faces)
    {
        // A face takes a 12-byte header and 16 bytes per table record, 108 for six tables. With
        // two faces the collection header is 12 + 8 = 20 bytes, so table data starts at 20 + 216 =
        // 236.
        var directory = 12 + 16 * DrawableTables.Length;
        var header = 12 + 4 * faces;
        var body = new List<byte>();
        var file = new byte[header + faces * directory];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(file, 0);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), (uint)faces);
        for (var f = 0; f < faces; f++)
        {
            var start = header + f * directory;
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12 + 4 * f), (uint)start);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(start), 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(start + 4), (ushort)DrawableTables.Length);
            for (var t = 0; t < DrawableTables.Length; t++)
            {
                var record = start + 12 + 16 * t;
                var content = Content(f, DrawableTables[t]);
                Encoding.ASCII.GetBytes(DrawableTables[t]).CopyTo(file, record);
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(record + 8), (uint)(file.Length + body.Count));
                // The recorded length is the true 15 bytes, while the padding below fills 16 so
                // that the next table starts on a four-byte boundary.
                BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(record + 12), (uint)content.Length);
                body.AddRange(content);
                while (body.Count % 4 != 0) body.Add(0);
            }
        }
        return [.. file, .. body];
    }

    private static byte[] TableOf(byte[] font, string tag)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var t = 0; t < count; t++)
        {
            var record = 12 + 16 * t;
            if (Encoding.ASCII.GetString(font, record, 4) != tag) continue;
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 12));
            return font.AsSpan(offset, length).ToArray();
        }
        throw new Xunit.Sdk.XunitException($"no table {tag}");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Extract_CopiesTheChosenFace_IntoAStandaloneFont(int face)
    {
        var font = SfntFace.Extract(Collection(2), face);

        Assert.False(SfntFace.IsCollection(font));
        foreach (var tag in DrawableTables) Assert.Equal(Content(face, tag), TableOf(font, tag));
    }

    [Fact]
    public void Extract_ReturnsAPlainFontUnchanged()
    {
        var plain = SfntFace.Extract(Collection(1), 0);
        Assert.Same(plain, SfntFace.Extract(plain, 0));
    }

    [Fact]
    public void Extract_RefusesAFaceTheCollectionDoesNotHave()
    {
        // Faces count from 0, so index 2 is the first one past a two-face collection.
        Assert.Throws<InvalidDataException>(() => SfntFace.Extract(Collection(2), 2));
    }

    [Fact]
    public void Extract_RefusesBytesThatAreNoFont()
    {
        // Handing these to the native loader would read past the buffer and crash the process.
        Assert.Throws<InvalidDataException>(() => SfntFace.Extract(Encoding.ASCII.GetBytes("not a font\n"), 0));
        Assert.Throws<InvalidDataException>(() => SfntFace.Extract([], 0));
    }

    [Fact]
    public void Extract_RefusesATruncatedCollection()
    {
        var full = Collection(2);
        // Two faces make 428 bytes. Cutting 8 leaves 420, but the last table of face 1 runs from
        // 412 to 427, so its record points past the end.
        Assert.Throws<InvalidDataException>(() => SfntFace.Extract(full[..(full.Length - 8)], 1));
    }

    [Fact]
    public void Validate_RefusesAFontWithoutGlyphOutlines()
    {
        var font = SfntFace.Extract(Collection(1), 0);
        var glyf = Array.IndexOf(DrawableTables, "glyf");
        // Only the tag of record 1, at byte 12 + 16 = 28, is overwritten; the table data stays.
        // This relies on Extract keeping the record order.
        Encoding.ASCII.GetBytes("xxxx").CopyTo(font, 12 + 16 * glyf);
        Assert.Throws<InvalidDataException>(() => SfntFace.Validate(font));
    }
}
