using System.Buffers.Binary;
using System.Numerics;

namespace Arena.Engine.Assets;

/// <summary>
/// A fast 64-bit checksum of a bundle's body. It guards against truncated or damaged files (a
/// broken download, a half-written copy), not against deliberate tampering; it runs at memory
/// speed so checking costs little next to reading the file.
/// </summary>
internal static class BundleChecksum
{
    private const ulong Prime1 = 0x9E3779B185EBCA87UL, Prime2 = 0xC2B2AE3D27D4EB4FUL;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static ulong Compute(ReadOnlySpan<byte> data)
    {
        ulong a = Prime1, b = Prime2, c = (ulong)data.Length, d = Prime1 ^ Prime2;
        var i = 0;
        for (; i + 32 <= data.Length; i += 32)
        {
            a = Mix(a, BinaryPrimitives.ReadUInt64LittleEndian(data[i..]));
            b = Mix(b, BinaryPrimitives.ReadUInt64LittleEndian(data[(i + 8)..]));
            c = Mix(c, BinaryPrimitives.ReadUInt64LittleEndian(data[(i + 16)..]));
            d = Mix(d, BinaryPrimitives.ReadUInt64LittleEndian(data[(i + 24)..]));
        }
        var h = BitOperations.RotateLeft(a, 1) + BitOperations.RotateLeft(b, 7) + BitOperations.RotateLeft(c, 12) + BitOperations.RotateLeft(d, 18);
        for (; i + 8 <= data.Length; i += 8) h = Mix(h, BinaryPrimitives.ReadUInt64LittleEndian(data[i..]));
        for (; i < data.Length; i++) h = (h ^ data[i]) * Prime1;
        h ^= h >> 33;
        h *= Prime2;
        h ^= h >> 29;
        return h;
    }

    private static ulong Mix(ulong acc, ulong lane) => BitOperations.RotateLeft(acc + lane * Prime2, 31) * Prime1;
}
