/*
 * Round-trips bundles through BundleFileFormat.Write and TryRead, then damages the bytes and
 * checks that TryRead answers null with a reason. Damage is done to a fresh Sample each time, so
 * one case cannot affect another. The offsets used here depend on the 20-byte header and on the
 * first entry being named note.
 */
using System.Text;
using Arena.Engine.Assets;

namespace Arena.Engine.Tests.Assets;

public class BundleFileFormatTests
{
    /// <summary>
    /// Covers a payload with a multi-byte character, a non-ASCII name with an empty payload, and a
    /// repeated name, which the format keeps as a separate entry.
    /// </summary>
    private static byte[] Sample() => BundleFileFormat.Write(
    [
        new BundleEntry("note", AssetKind.Text, Encoding.UTF8.GetBytes("héllo")),
        new BundleEntry("人物/英雄", AssetKind.Text, Encoding.UTF8.GetBytes("")),
        new BundleEntry("note", AssetKind.Text, Encoding.UTF8.GetBytes("again")),
    ], isSceneBundle: false);

    [Fact]
    public void WrittenEntries_ReadBackInOrder_WithTheirNamesKindsAndBytes()
    {
        var contents = BundleFileFormat.TryRead(Sample(), out var error)!;

        Assert.Null(error);
        Assert.False(contents.IsSceneBundle);
        Assert.Equal(["note", "人物/英雄", "note"], contents.Entries.Select(e => e.Name));
        Assert.Equal("héllo", Encoding.UTF8.GetString(contents.Entries[0].Payload.Span));
        Assert.Equal(0, contents.Entries[1].Payload.Length);
        Assert.True(BundleFileFormat.TryRead(BundleFileFormat.Write([], true), out _)!.IsSceneBundle);
    }

    /// <summary>
    /// Bytes 4 and 11 lie in the header, before the part the checksum covers, so those edits are
    /// refused for the version and the count. The flipped byte and the cut tail fall in the covered
    /// part and fail the checksum.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "empty", _ => [], "not a bundle file" },
        { "a zip", _ => [0x50, 0x4B, 0x03, 0x04, .. new byte[40]], "not a bundle file" },
        { "truncated", b => b[..^4], "checksum mismatch" },
        { "one byte flipped", b => { var c = (byte[])b.Clone(); c[^2] ^= 1; return c; }, "checksum mismatch" },
        { "a newer version", b => { var c = (byte[])b.Clone(); c[4] = 9; return c; }, "version 9 is not supported" },
        { "a huge count", b => { var c = (byte[])b.Clone(); c[11] = 0x7F; return c; }, "not plausible" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedOrForeignFile_IsRefusedWithAReason(string what, Func<byte[], byte[]> damage, string reason)
    {
        Assert.Null(BundleFileFormat.TryRead(damage(Sample()), out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.NotNull(what);
    }

    [Fact]
    public void AnEntryPointingOutsideTheFile_IsRefused_EvenWithAMatchingChecksum()
    {
        var file = Sample();
        // The first entry's length field: header (20) + kind (1) + name length (2) + "note" (4) + offset (4).
        BitConverter.TryWriteBytes(file.AsSpan(20 + 3 + 4 + 4), 1_000_000);
        // Makes the checksum match again, so the refusal has to come from the bounds check.
        Rechecksum(file);

        Assert.Null(BundleFileFormat.TryRead(file, out var error));
        Assert.Contains("outside the file", error, StringComparison.Ordinal);
    }

    private static void Rechecksum(byte[] file) =>
        BitConverter.TryWriteBytes(file.AsSpan(12), BundleChecksum.Compute(file.AsSpan(BundleFileFormat.HeaderSize)));
}
