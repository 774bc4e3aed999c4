using System.Globalization;
using Arena.Engine.Assets;
using Arena.Game;

namespace Arena.Content;

/// <summary>
/// Builds the hot-update packages the development server offers, from content/hot/CODE/ (codes
/// in ascending order). Each code folder may hold:
/// <list type="bullet">
/// <item>lua/: scripts laid over content/lua (and over every earlier code's lua/): the package carries the whole new "Luas.zip";</item>
/// <item>config/: configuration laid over content/config the same way: the package carries the whole new "cfg.zip";</item>
/// <item>bundles/NAME/bundle.json: bundles added (or replaced) by this code: the package carries them and a manifest of every bundle;</item>
/// <item>files/: copied into the package as they are (paths as they must appear in the hot-update folder).</item>
/// </list>
/// Packages are zip archives protected with the resource password, written to
/// OUT/INSTALL_VERSION/CODE.zip through a temporary name. Rebuilt only when a source changed.
/// </summary>
public static class HotPackageBuilder
{
    private const string StampName = ".hot-state";

    /// <summary>
    /// Builds the packages when stale; the codes built (empty when all were current).
    /// <paramref name="digests"/>: the source digests to share with the packer of this start (a fresh set when null).
    /// </summary>
    public static IReadOnlyList<int> BuildIfStale(string contentDir, string outputDir, string installVersion, SourceDigests? digests = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(installVersion);
        contentDir = Path.GetFullPath(contentDir);
        var hotDir = Path.Combine(contentDir, "hot");
        var target = Path.Combine(Path.GetFullPath(outputDir), installVersion);
        if (!Directory.Exists(hotDir)) return [];
        var codes = Codes(hotDir);
        var inputs = Files(hotDir).Concat(Files(Path.Combine(contentDir, "lua"))).Concat(Files(Path.Combine(contentDir, "config")))
            .Concat(Files(Path.Combine(contentDir, "bundles")));
        var digest = PackState.Digest(digests ?? new SourceDigests(), contentDir, inputs, installVersion);
        var stamp = Path.Combine(target, StampName);
        if (File.Exists(stamp) && File.ReadAllText(stamp) == digest && codes.All(c => File.Exists(PackagePath(target, c)))) return [];
        Directory.CreateDirectory(target);
        foreach (var stale in Directory.GetFiles(target, "*.zip")) File.Delete(stale);
        foreach (var code in codes) Build(contentDir, hotDir, codes, code, target);
        File.WriteAllText(stamp, digest);
        return codes;
    }

    private static string PackagePath(string target, int code) => Path.Combine(target, code.ToString(CultureInfo.InvariantCulture) + ".zip");

    private static List<int> Codes(string hotDir)
    {
        var codes = new List<int>();
        foreach (var dir in Directory.GetDirectories(hotDir))
        {
            if (int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out var code) && code > 0) codes.Add(code);
            else throw new ContentSourceException(dir, "a hot-update folder is named after its resource code (a positive number)");
        }
        codes.Sort();
        return codes;
    }

    private static void Build(string contentDir, string hotDir, List<int> codes, int code, string target)
    {
        var own = Path.Combine(hotDir, code.ToString(CultureInfo.InvariantCulture));
        var upTo = codes.Where(c => c <= code).Select(c => Path.Combine(hotDir, c.ToString(CultureInfo.InvariantCulture))).ToList();
        var staging = Directory.CreateTempSubdirectory("arena-hot-").FullName;
        try
        {
            var package = Path.Combine(staging, "package");
            Directory.CreateDirectory(package);
            if (Directory.Exists(Path.Combine(own, "lua")))
            {
                var merged = Overlay(Path.Combine(contentDir, "lua"), upTo.Select(d => Path.Combine(d, "lua")), Path.Combine(staging, "lua"));
                var work = Path.Combine(staging, "lua-pack");
                Directory.CreateDirectory(work);
                ContentPacker.PackScripts(merged, Path.Combine(package, ContentPacker.ScriptArchive), work);
            }
            if (Directory.Exists(Path.Combine(own, "config")))
            {
                var merged = Overlay(Path.Combine(contentDir, "config"), upTo.Select(d => Path.Combine(d, "config")), Path.Combine(staging, "config"));
                var work = Path.Combine(staging, "config-pack");
                Directory.CreateDirectory(work);
                ContentPacker.PackConfig(merged, Path.Combine(package, ContentPacker.ConfigArchive), work);
            }
            if (Directory.Exists(Path.Combine(own, "bundles")))
                PackBundles(Path.Combine(contentDir, "bundles"), upTo.Select(d => Path.Combine(d, "bundles")).ToList(), Path.Combine(own, "bundles"), package);
            if (Directory.Exists(Path.Combine(own, "files"))) ContentPacker.CopyTree(Path.Combine(own, "files"), package);
            var entries = Directory.GetFileSystemEntries(package);
            if (entries.Length == 0) throw new ContentSourceException(own, "a hot-update folder needs lua/, config/, bundles/ or files/");
            Array.Sort(entries, StringComparer.Ordinal);
            var output = PackagePath(target, code);
            var temp = output + ".tmp";
            ContentPacker.Pack(entries, temp, ArchivePasswords.Resource);
            File.Move(temp, output, overwrite: true);
        }
        finally
        {
            Directory.Delete(staging, recursive: true);
        }
    }

    /// <summary>Copies <paramref name="baseDir"/> and then each overlay (later ones win) into <paramref name="into"/>.</summary>
    private static string Overlay(string baseDir, IEnumerable<string> overlays, string into)
    {
        Directory.CreateDirectory(into);
        foreach (var dir in overlays.Prepend(baseDir))
        {
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(into, Path.GetRelativePath(dir, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to, overwrite: true);
            }
        }
        return into;
    }

    /// <summary>Writes this code's bundles and a manifest naming the base bundles and every hot bundle up to this code.</summary>
    private static void PackBundles(string baseBundles, List<string> hotBundleRoots, string ownBundles, string package)
    {
        var direct = new Dictionary<string, (string File, IReadOnlyList<string> Dependencies)>(StringComparer.Ordinal);
        foreach (var root in hotBundleRoots.Prepend(baseBundles))
        {
            if (!Directory.Exists(root)) continue;
            var settingsFiles = Directory.GetFiles(root, ContentPacker.BundleSettingsFile, SearchOption.AllDirectories);
            Array.Sort(settingsFiles, StringComparer.Ordinal);
            foreach (var settingsFile in settingsFiles)
            {
                var folder = Path.GetDirectoryName(settingsFile)!;
                var name = Path.GetRelativePath(root, folder).Replace('\\', '/').ToLowerInvariant() + ".ab";
                if (!BundlePath.IsAcceptable(name)) throw new ContentSourceException(settingsFile, "a bundle folder needs a plain relative path below bundles/");
                var settings = ContentPacker.ReadSettings(settingsFile);
                direct[name] = (settingsFile, settings.dependencies.Select(d => ContentPacker.NormaliseBundleName(d, settingsFile)).ToList());
                if (root != ownBundles) continue;
                ContentPacker.WriteBundle(folder, ContentPacker.AssetFiles(folder), settings.scene, Path.Combine(package, name));
            }
        }
        var manifest = ManifestBuilder.Build(direct);
        File.WriteAllBytes(Path.Combine(package, ABResources.ManifestBundleName),
            BundleFileFormat.Write([new BundleEntry(ABResources.ManifestAssetName, AssetKind.Manifest, System.Text.Encoding.UTF8.GetBytes(manifest.ToJson()))], false));
    }

    private static IEnumerable<string> Files(string dir) => Directory.Exists(dir) ? Directory.GetFiles(dir, "*", SearchOption.AllDirectories) : [];
}
