using System.Buffers.Binary;

namespace Arena.Engine.Assets;

/// <summary>A PNG image as stored; the size comes from its header, the pixels are decoded by the renderer.</summary>
public sealed class Texture2D
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private Texture2D(string name, byte[] png, int width, int height)
    {
        Name = name;
        PngBytes = png;
        this.width = width;
        this.height = height;
    }

    public string Name { get; }

    public byte[] PngBytes { get; }

#pragma warning disable IDE1006 // the names scripts and game code read
    public int width { get; }

    public int height { get; }
#pragma warning restore IDE1006

    /// <summary>A texture of PNG bytes; null when they are not a PNG with a readable header.</summary>
    public static Texture2D? FromPng(string name, byte[] png)
    {
        // signature, then the IHDR chunk: length (4), "IHDR", width (4), height (4)
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(Signature)) return null;
        if (png[12] != (byte)'I' || png[13] != (byte)'H' || png[14] != (byte)'D' || png[15] != (byte)'R') return null;
        var w = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        var h = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        return w > 0 && h > 0 ? new Texture2D(name, png, w, h) : null;
    }

    public override string ToString() => Name;
}
