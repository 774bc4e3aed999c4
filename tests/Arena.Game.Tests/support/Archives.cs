using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace Arena.Game.Tests.support;

/// <summary>Test archives: trees packed with the packer's own code, and raw archives with any entry names.</summary>
internal static class Archives
{
    /// <summary>Writes <paramref name="files"/> (relative path → text) below <paramref name="root"/>.</summary>
    public static void WriteTree(string root, params (string Path, string Text)[] files)
    {
        foreach (var (path, text) in files)
        {
            var full = System.IO.Path.Combine(root, path);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
    }

    /// <summary>Packs the folders or files with <see cref="ZipUtility.Zip"/>; fails the test when packing fails.</summary>
    public static byte[] Pack(string archivePath, string? password, params string[] inputs)
    {
        Assert.True(ZipUtility.Zip(inputs, archivePath, password, null), "packing failed");
        return File.ReadAllBytes(archivePath);
    }

    /// <summary>An archive with exactly these entries (null data: a folder entry), in this order.</summary>
    public static byte[] Raw(string? password, params (string Name, byte[]? Data)[] entries) =>
        Raw(password, CompressionMethod.Deflated, entries);

    public static byte[] Raw(string? password, CompressionMethod method, params (string Name, byte[]? Data)[] entries)
    {
        using var ms = new MemoryStream();
        // The library cleans entry names by default; these archives must carry the names exactly.
        using (var zip = new ZipOutputStream(ms) { IsStreamOwner = false, NameTransform = new VerbatimNames() })
        {
            if (password is not null) zip.Password = password;
            foreach (var (name, data) in entries)
            {
                var entry = new ZipEntry(name) { DateTime = new DateTime(2024, 3, 3, 9, 5, 6), CompressionMethod = data is null ? CompressionMethod.Stored : method };
                if (data is not null) entry.Size = data.Length;
                zip.PutNextEntry(entry);
                if (data is not null) zip.Write(data, 0, data.Length);
                zip.CloseEntry();
            }
        }
        return ms.ToArray();
    }

    private sealed class VerbatimNames : ICSharpCode.SharpZipLib.Core.INameTransform
    {
        public string TransformFile(string name) => name;

        public string TransformDirectory(string name) => name;
    }

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    public static byte[] Utf8WithBom(string text) => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)];
}
