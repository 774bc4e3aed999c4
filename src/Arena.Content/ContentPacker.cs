using System.Security.Cryptography;
using System.Text;
using Arena.Game;

namespace Arena.Content;

/// <summary>
/// Packs the sample game's content into streaming assets: "Luas.zip" (the scripts of content/lua
/// under the archive folder "Luas/") and "cfg.zip" (one inner archive per folder of content/config),
/// each with its password from <see cref="ArchivePasswords"/>, plus the built-in texts of
/// content/builtin/KV as "Resources/KV/*.txt". Runs no game logic.
/// </summary>
public static class ContentPacker
{
    public const string ScriptArchive = "Luas.zip";
    public const string ConfigArchive = "cfg.zip";
    private const string StampFile = "content.stamp";

    /// <summary>Builds when an output is missing or the content changed since the last build; true when it built.</summary>
    public static bool BuildIfStale(string contentDir, string outputDir)
    {
        var stamp = Path.Combine(outputDir, StampFile);
        var digest = ContentDigest(contentDir);
        if (File.Exists(stamp) && File.ReadAllText(stamp) == digest
            && File.Exists(Path.Combine(outputDir, ScriptArchive)) && File.Exists(Path.Combine(outputDir, ConfigArchive)))
            return false;
        Build(contentDir, outputDir);
        return true;
    }

    /// <summary>Builds every output into <paramref name="outputDir"/>; throws with the failing step's name.</summary>
    public static void Build(string contentDir, string outputDir)
    {
        contentDir = Path.GetFullPath(contentDir);
        outputDir = Path.GetFullPath(outputDir);
        if (!Directory.Exists(contentDir)) throw new DirectoryNotFoundException($"no content folder at {contentDir}");
        Directory.CreateDirectory(outputDir);
        var staging = Directory.CreateTempSubdirectory("arena-pack-").FullName;
        try
        {
            PackScripts(Path.Combine(contentDir, "lua"), Path.Combine(outputDir, ScriptArchive), staging);
            PackConfig(Path.Combine(contentDir, "config"), Path.Combine(outputDir, ConfigArchive), staging);
            CopyBuiltinTexts(Path.Combine(contentDir, "builtin", "KV"), Path.Combine(outputDir, "Resources", "KV"));
            File.WriteAllText(Path.Combine(outputDir, StampFile), ContentDigest(contentDir));
        }
        finally
        {
            Directory.Delete(staging, recursive: true);
        }
    }

    /// <summary>Packs <paramref name="luaDir"/> as the archive folder "Luas/".</summary>
    public static void PackScripts(string luaDir, string archivePath, string staging)
    {
        if (!Directory.Exists(luaDir)) throw new DirectoryNotFoundException($"no script folder at {luaDir}");
        var root = Path.Combine(staging, "Luas");
        CopyTree(luaDir, root);
        Pack([root], archivePath, ArchivePasswords.LuaScript);
    }

    /// <summary>
    /// Packs every folder of <paramref name="configDir"/> as a zone: an unprotected inner archive
    /// "Config/&lt;zone&gt;.zip" holding the folder, inside the protected outer archive.
    /// </summary>
    public static void PackConfig(string configDir, string archivePath, string staging)
    {
        if (!Directory.Exists(configDir)) throw new DirectoryNotFoundException($"no configuration folder at {configDir}");
        foreach (var stray in Directory.GetFiles(configDir))
            Console.Error.WriteLine($"[pack] {stray} lies outside every zone and is not packed");
        var zones = Path.Combine(staging, "Config");
        Directory.CreateDirectory(zones);
        var zoneDirs = Directory.GetDirectories(configDir);
        Array.Sort(zoneDirs, StringComparer.Ordinal);
        foreach (var zone in zoneDirs)
            Pack([zone], Path.Combine(zones, Path.GetFileName(zone) + ".zip"), null);
        Pack([zones], archivePath, ArchivePasswords.Resource);
    }

    private static void Pack(string[] inputs, string archivePath, string? password)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(archivePath))!);
        if (!ZipUtility.Zip(inputs, archivePath, password, null))
            throw new IOException($"packing {archivePath} failed (see the log above)");
    }

    private static void CopyBuiltinTexts(string kvDir, string target)
    {
        if (!Directory.Exists(kvDir)) return;
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(kvDir, "*.txt"))
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>A digest of every input file's relative path and bytes (and the packer's own version).</summary>
    internal static string ContentDigest(string contentDir)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(typeof(ContentPacker).Assembly.GetName().Version?.ToString() ?? "0"));
        foreach (var sub in new[] { "lua", "config", Path.Combine("builtin", "KV") })
        {
            var dir = Path.Combine(contentDir, sub);
            if (!Directory.Exists(dir)) continue;
            var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                hash.AppendData(Encoding.UTF8.GetBytes(Path.GetRelativePath(contentDir, file).Replace('\\', '/') + "\0"));
                hash.AppendData(File.ReadAllBytes(file));
            }
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
