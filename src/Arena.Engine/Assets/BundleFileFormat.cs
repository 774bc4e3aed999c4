using System.Buffers.Binary;
using System.Text;

namespace Arena.Engine.Assets;

/// <summary>
/// The bundle file (".ab"), little-endian:
/// <code>
/// 0  "ARAB"            magic
/// 4  u16 version       format version (<see cref="Version"/>); newer files are refused
/// 6  u16 flags         bit 0: scene bundle
/// 8  u32 count         number of entries
/// 12 u64 checksum      of every byte from offset 20 to the end
/// 20 entries           count × { u8 kind, u16 name length, name (UTF-8), u32 offset, u32 length }
///    payloads          each entry's bytes at its offset (from the start of the file)
/// </code>
/// Names are asset names; they may repeat (a later entry of a name shadows an earlier one
/// where lookups keep the last). Every offset, length and name is checked on reading, so a
/// damaged or foreign file is refused with a reason instead of being half read.
/// </summary>
public static class BundleFileFormat
{
    public const ushort Version = 1;
    public const int HeaderSize = 20;
    private const ushort SceneFlag = 1;
    private const int MaxEntries = 1 << 20;
    private static ReadOnlySpan<byte> Magic => "ARAB"u8;

    /// <summary>The contents of a bundle file, or null with <paramref name="error"/> saying why it is not one.</summary>
    public static BundleContents? TryRead(byte[] file, out string? error)
    {
        error = null;
        if (file.Length < HeaderSize || !file.AsSpan(0, 4).SequenceEqual(Magic))
        {
            error = "not a bundle file (no bundle header)";
            return null;
        }
        var span = file.AsSpan();
        var version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version == 0 || version > Version)
        {
            error = $"bundle format version {version} is not supported (this build reads up to {Version})";
            return null;
        }
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(span[6..]);
        var count = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        var checksum = BinaryPrimitives.ReadUInt64LittleEndian(span[12..]);
        if (count > MaxEntries)
        {
            error = $"entry count {count} is not plausible";
            return null;
        }
        if (BundleChecksum.Compute(span[HeaderSize..]) != checksum)
        {
            error = "checksum mismatch (the file is damaged or incomplete)";
            return null;
        }
        var entries = new BundleEntry[count];
        var pos = HeaderSize;
        for (var i = 0; i < count; i++)
        {
            if (pos + 3 > file.Length) { error = $"entry {i}: the table runs past the end"; return null; }
            var kind = (AssetKind)file[pos];
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(span[(pos + 1)..]);
            pos += 3;
            if (pos + nameLength + 8 > file.Length) { error = $"entry {i}: the table runs past the end"; return null; }
            if (!Enum.IsDefined(kind)) { error = $"entry {i}: unknown asset kind {(byte)kind}"; return null; }
            string name;
            try { name = StrictUtf8.GetString(file, pos, nameLength); }
            catch (DecoderFallbackException) { error = $"entry {i}: the name is not UTF-8"; return null; }
            if (name.Length == 0) { error = $"entry {i}: empty name"; return null; }
            pos += nameLength;
            var offset = BinaryPrimitives.ReadUInt32LittleEndian(span[pos..]);
            var length = BinaryPrimitives.ReadUInt32LittleEndian(span[(pos + 4)..]);
            pos += 8;
            if (offset < HeaderSize || (ulong)offset + length > (ulong)file.Length)
            {
                error = $"entry '{name}': its bytes lie outside the file";
                return null;
            }
            entries[i] = new BundleEntry(name, kind, new ReadOnlyMemory<byte>(file, (int)offset, (int)length));
        }
        return new BundleContents((flags & SceneFlag) != 0, entries);
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>The bytes of a bundle file holding <paramref name="entries"/> in order.</summary>
    public static byte[] Write(IReadOnlyList<BundleEntry> entries, bool isSceneBundle)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var names = new byte[entries.Count][];
        long tableSize = 0, payloadSize = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (string.IsNullOrEmpty(e.Name)) throw new ArgumentException($"entry {i} has no name", nameof(entries));
            if (!Enum.IsDefined(e.Kind)) throw new ArgumentException($"entry '{e.Name}' has an unknown kind", nameof(entries));
            names[i] = Encoding.UTF8.GetBytes(e.Name);
            if (names[i].Length > ushort.MaxValue) throw new ArgumentException($"entry name '{e.Name[..40]}…' is too long", nameof(entries));
            tableSize += 3 + names[i].Length + 8;
            payloadSize += e.Payload.Length;
        }
        var total = HeaderSize + tableSize + payloadSize;
        if (total > int.MaxValue) throw new ArgumentException("a bundle must stay below 2 GiB", nameof(entries));
        var file = new byte[total];
        var span = file.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], isSceneBundle ? SceneFlag : (ushort)0);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)entries.Count);
        var pos = HeaderSize;
        var payloadAt = (int)(HeaderSize + tableSize);
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            file[pos] = (byte)e.Kind;
            BinaryPrimitives.WriteUInt16LittleEndian(span[(pos + 1)..], (ushort)names[i].Length);
            pos += 3;
            names[i].CopyTo(span[pos..]);
            pos += names[i].Length;
            BinaryPrimitives.WriteUInt32LittleEndian(span[pos..], (uint)payloadAt);
            BinaryPrimitives.WriteUInt32LittleEndian(span[(pos + 4)..], (uint)e.Payload.Length);
            pos += 8;
            e.Payload.Span.CopyTo(span[payloadAt..]);
            payloadAt += e.Payload.Length;
        }
        BinaryPrimitives.WriteUInt64LittleEndian(span[12..], BundleChecksum.Compute(span[HeaderSize..]));
        return file;
    }
}
