using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Arena.Content;

/// <summary>
/// The digests of the inputs each output was last built from (".pack-state.json" in the output
/// folder), so a run rebuilds only the outputs whose sources changed or that went missing.
/// </summary>
internal sealed class PackState
{
    public const string FileName = ".pack-state.json";
    private static readonly string PackerVersion = typeof(PackState).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    public Dictionary<string, string> Outputs { get; set; } = new(StringComparer.Ordinal);

    public static PackState Load(string outputDir)
    {
        var path = Path.Combine(outputDir, FileName);
        if (!File.Exists(path)) return new PackState();
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(path), PackerJson.Default.PackState) ?? new PackState();
        }
        catch (JsonException)
        {
            return new PackState(); // an unreadable state only costs a full rebuild
        }
    }

    public void Save(string outputDir)
    {
        var path = Path.Combine(outputDir, FileName);
        File.WriteAllText(path + ".tmp", JsonSerializer.Serialize(this, PackerJson.Default.PackState));
        File.Move(path + ".tmp", path, overwrite: true);
    }

    /// <summary>
    /// A digest of the files' paths (relative to <paramref name="root"/>) and contents, the extra
    /// texts and this packer build; the contents enter through <paramref name="digests"/>, so a file
    /// checked for several outputs is read once.
    /// </summary>
    public static string Digest(SourceDigests digests, string root, IEnumerable<string> files, params string[] extra)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(PackerVersion + "\0"));
        foreach (var e in extra) hash.AppendData(Encoding.UTF8.GetBytes(e + "\0"));
        var sorted = files.ToArray();
        Array.Sort(sorted, StringComparer.Ordinal);
        foreach (var file in sorted)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(root, file).Replace('\\', '/') + "\0"));
            hash.AppendData(digests.Of(file));
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
