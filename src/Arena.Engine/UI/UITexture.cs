using System.Buffers.Binary;

namespace Arena.Engine.UI;

/// <summary>
/// An image for the UI: the encoded file (PNG, JPEG, BMP...) and the rectangle of it to show. The
/// drawing backend decodes it once and keeps the result until the texture is disposed.
/// </summary>
public sealed class UITexture
{
    public UITexture(byte[] encodedImage, string fileType = ".png", string name = "")
    {
        ArgumentNullException.ThrowIfNull(encodedImage);
        EncodedImage = encodedImage;
        FileType = string.IsNullOrEmpty(fileType) ? ".png" : fileType[0] == '.' ? fileType : "." + fileType;
        Name = name ?? string.Empty;
        (ImageWidth, ImageHeight) = ReadSize(encodedImage);
        RegionWidth = ImageWidth;
        RegionHeight = ImageHeight;
    }

    public string Name { get; }

    /// <summary>An image whose file type is told by its first bytes (downloads carry no file name).</summary>
    public static UITexture FromBytes(byte[] encodedImage, string name = "")
    {
        ArgumentNullException.ThrowIfNull(encodedImage);
        var type = encodedImage is [0xFF, 0xD8, ..] ? ".jpg"
            : encodedImage is [(byte)'B', (byte)'M', ..] ? ".bmp"
            : encodedImage is [(byte)'G', (byte)'I', (byte)'F', ..] ? ".gif"
            : ".png";
        return new UITexture(encodedImage, type, name);
    }

    public byte[] EncodedImage { get; }

    /// <summary>The file type for the decoder, with its dot (".png").</summary>
    public string FileType { get; }

    /// <summary>The image's pixel size as its header says (0 when the header is not PNG or JPEG).</summary>
    public int ImageWidth { get; }

    public int ImageHeight { get; }

    /// <summary>The shown part, in image pixels from the top-left.</summary>
    public float RegionX { get; set; }

    public float RegionY { get; set; }

    public float RegionWidth { get; set; }

    public float RegionHeight { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Lets the backend release the decoded image.</summary>
    public void Dispose() => IsDisposed = true;

    private static (int Width, int Height) ReadSize(byte[] data)
    {
        // PNG: signature, then the IHDR chunk with big-endian width and height.
        if (data.Length >= 24 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G')
            return (BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20)));
        // JPEG: walk the segments to the first start-of-frame marker.
        if (data.Length > 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            var i = 2;
            while (i + 9 < data.Length)
            {
                if (data[i] != 0xFF) break;
                var marker = data[i + 1];
                var length = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(i + 2));
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                    return (BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(i + 7)), BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(i + 5)));
                i += 2 + length;
            }
        }
        return (0, 0);
    }
}
