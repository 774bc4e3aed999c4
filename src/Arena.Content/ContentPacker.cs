using System.Text.Json;
using Arena.Engine.Assets;
using Arena.Game;

namespace Arena.Content;

/// <summary>
/// Packs the sample game's content into streaming assets. Inputs (all under the content folder):
/// <list type="bullet">
/// <item>lua/ → "Luas.zip" (the scripts under the archive folder "Luas/", with the script password);</item>
/// <item>config/ → "cfg.zip" (one inner archive per folder, inside the protected outer archive);</item>
/// <item>bundles/**/bundle.json → one bundle per folder holding a "bundle.json" (name: the folder's
/// path in lower case + ".ab"; assets: the folder's files, kinds by ending), and the manifest
/// bundle "StreamingAssets" with every bundle's full dependency list;</item>
/// <item>music/ → loose sound files in "music/" (see <see cref="PackMusic"/>);</item>
/// <item>resources/ → the built-in resources "Resources/resources.ab" (assets named by their path:
/// "KV", "KV/GlobalProto", "Audio/click"), plus the KV texts as "Resources/KV/*.txt", the fallback
/// the game reads when the built-in resources are missing (also from the older builtin/KV/).</item>
/// </list>
/// Only outputs whose sources changed (or that are missing) are rebuilt. A bad source fails the
/// run with a <see cref="ContentSourceException"/> naming the file and the reason. Runs no game logic.
/// </summary>
public static partial class ContentPacker
{
    public const string ScriptArchive = "Luas.zip";
    public const string ConfigArchive = "cfg.zip";
    public const string BundleSettingsFile = "bundle.json";

    /// <summary>Builds the stale outputs; true when anything was built.</summary>
    public static bool BuildIfStale(string contentDir, string outputDir) => Pack(contentDir, outputDir, force: false).Built.Count > 0;

    /// <summary>Builds every output, whatever the last run did.</summary>
    public static PackReport Build(string contentDir, string outputDir) => Pack(contentDir, outputDir, force: true);

    /// <summary>
    /// Builds the outputs into <paramref name="outputDir"/>; with <paramref name="force"/> all of them, else only the stale ones.
    /// <paramref name="digests"/>: the source digests to share with other builds of this start (a fresh set when null).
    /// </summary>
    public static PackReport Pack(string contentDir, string outputDir, bool force, SourceDigests? digests = null)
    {
        contentDir = Path.GetFullPath(contentDir);
        outputDir = Path.GetFullPath(outputDir);
        if (!Directory.Exists(contentDir)) throw new DirectoryNotFoundException($"no content folder at {contentDir}");
        Directory.CreateDirectory(outputDir);
        // Templates may name any of the game's component types, so all of them are known while packing.
        GameContentTypes.RegisterAll();
        var previous = PackState.Load(outputDir);
        var next = new PackState();
        var report = new PackReport();
        var run = new Run(digests ?? new SourceDigests(), contentDir, outputDir, force, previous, next, report);

        var luaDir = Path.Combine(contentDir, "lua");
        run.Step(ScriptArchive, Files(luaDir), full => WithStaging(s => PackScripts(luaDir, full, s)));
        var configDir = Path.Combine(contentDir, "config");
        run.Step(ConfigArchive, Files(configDir), full => WithStaging(s => PackConfig(configDir, full, s)));
        PackBundles(run, Path.Combine(contentDir, "bundles"));
        PackBuiltin(run, Path.Combine(contentDir, "resources"), Path.Combine(contentDir, "builtin", "KV"));
        PackMusic(run, Path.Combine(contentDir, MusicFolder));

        foreach (var old in previous.Outputs.Keys)
        {
            if (next.Outputs.ContainsKey(old)) continue;
            var stale = Path.Combine(outputDir, old);
            if (File.Exists(stale)) File.Delete(stale);
            report.Removed.Add(old);
        }
        next.Save(outputDir);
        return report;
    }

    private static void PackBundles(Run run, string bundlesDir)
    {
        var direct = new Dictionary<string, (string File, IReadOnlyList<string> Dependencies)>(StringComparer.Ordinal);
        var settingsFiles = Directory.Exists(bundlesDir) ? Directory.GetFiles(bundlesDir, BundleSettingsFile, SearchOption.AllDirectories) : [];
        Array.Sort(settingsFiles, StringComparer.Ordinal);
        foreach (var settingsFile in settingsFiles)
        {
            var folder = Path.GetDirectoryName(settingsFile)!;
            var name = Path.GetRelativePath(bundlesDir, folder).Replace('\\', '/').ToLowerInvariant() + ".ab";
            if (name == "..ab" || !BundlePath.IsAcceptable(name)) throw new ContentSourceException(settingsFile, "a bundle folder needs a plain relative path below bundles/");
            var settings = ReadSettings(settingsFile);
            var deps = settings.dependencies.Select(d => NormaliseBundleName(d, settingsFile)).ToList();
            if (!direct.TryAdd(name, (settingsFile, deps))) throw new ContentSourceException(settingsFile, $"a second bundle named '{name}'");
            var files = AssetFiles(folder);
            run.Step(name, files.Append(settingsFile), full => WriteBundle(folder, files, settings.scene, full));
        }
        var manifest = ManifestBuilder.Build(direct);
        run.Step(ABResources.ManifestBundleName, settingsFiles, full =>
            WriteFile(full, BundleFileFormat.Write(
                [new BundleEntry(ABResources.ManifestAssetName, AssetKind.Manifest, System.Text.Encoding.UTF8.GetBytes(manifest.ToJson()))], false)));
    }

    internal static void WriteBundle(string folder, IReadOnlyList<string> files, bool scene, string output)
    {
        var entries = new List<BundleEntry>(files.Count);
        foreach (var file in files)
        {
            var (name, kind) = AssetSourceCompiler.Classify(folder, file) ?? throw new ContentSourceException(file, "unknown kind of asset (see the packer's list of file endings)");
            if (kind == AssetKind.Scene && !scene) throw new ContentSourceException(file, "a scene belongs in a scene bundle (\"scene\": true in bundle.json)");
            if (kind != AssetKind.Scene && scene) throw new ContentSourceException(file, "a scene bundle holds scenes only");
            entries.Add(AssetSourceCompiler.Compile(file, name, kind));
        }
        AssetSourceCompiler.CheckReferences(entries, files);
        WriteFile(output, BundleFileFormat.Write(entries, scene));
    }

    private static void PackBuiltin(Run run, string resourcesDir, string legacyKvDir)
    {
        if (Directory.Exists(resourcesDir))
        {
            var files = Directory.GetFiles(resourcesDir, "*", SearchOption.AllDirectories).Where(f => !Path.GetFileName(f).StartsWith('.')).ToList();
            files.Sort(StringComparer.Ordinal);
            run.Step(BuiltinResources.RelativePath, files, full =>
            {
                var entries = new List<BundleEntry>(files.Count);
                foreach (var file in files)
                {
                    var (name, kind) = AssetSourceCompiler.Classify(resourcesDir, file) ?? throw new ContentSourceException(file, "unknown kind of asset");
                    if (kind == AssetKind.Scene) throw new ContentSourceException(file, "scenes do not belong in the built-in resources");
                    entries.Add(AssetSourceCompiler.Compile(file, name, kind));
                }
                AssetSourceCompiler.CheckReferences(entries, files);
                WriteFile(full, BundleFileFormat.Write(entries, false));
            });
        }
        // The texts the game falls back to when it finds no built-in resources.
        foreach (var kvDir in new[] { legacyKvDir, Path.Combine(resourcesDir, BuiltinResourcesTexts.TemplateName) })
        {
            if (!Directory.Exists(kvDir)) continue;
            foreach (var file in Directory.GetFiles(kvDir, "*.txt"))
            {
                var output = "Resources/KV/" + Path.GetFileName(file);
                run.Step(output, [file], full => WriteFile(full, File.ReadAllBytes(file)));
            }
        }
    }

    internal static BundleSettings ReadSettings(string file)
    {
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllText(file), PackerJson.Default.BundleSettings)
                ?? throw new ContentSourceException(file, "empty bundle settings");
        }
        catch (JsonException e)
        {
            throw new ContentSourceException(file, "bad JSON: " + e.Message, e);
        }
    }

    internal static string NormaliseBundleName(string dependency, string file)
    {
        var name = dependency.ToLowerInvariant();
        if (!name.EndsWith(".ab", StringComparison.Ordinal)) name += ".ab";
        return BundlePath.IsAcceptable(name) ? name : throw new ContentSourceException(file, $"'{dependency}' is not a plain relative bundle name");
    }

    internal static List<string> AssetFiles(string folder)
    {
        var files = Directory.GetFiles(folder).Where(f => Path.GetFileName(f) != BundleSettingsFile && !Path.GetFileName(f).StartsWith('.')).ToList();
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private static IEnumerable<string> Files(string dir) => Directory.Exists(dir) ? Directory.GetFiles(dir, "*", SearchOption.AllDirectories) : [];

    /// <summary>Writes through a temporary file, so an interrupted run never leaves a half-written output.</summary>
    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    private static void WithStaging(Action<string> body)
    {
        var staging = Directory.CreateTempSubdirectory("arena-pack-").FullName;
        try { body(staging); }
        finally { Directory.Delete(staging, recursive: true); }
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

    internal static void Pack(string[] inputs, string archivePath, string? password)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(archivePath))!);
        if (!ZipUtility.Zip(inputs, archivePath, password, null))
            throw new IOException($"packing {archivePath} failed (see the log above)");
    }

    internal static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>One packer run: decides per output whether it is stale and records what it did.</summary>
    private sealed class Run(SourceDigests digests, string contentDir, string outputDir, bool force, PackState previous, PackState next, PackReport report)
    {
        public void Step(string output, IEnumerable<string> inputs, Action<string> build)
        {
            var digest = PackState.Digest(digests, contentDir, inputs, output);
            var full = Path.Combine(outputDir, output);
            if (!force && previous.Outputs.TryGetValue(output, out var last) && last == digest && File.Exists(full))
            {
                report.UpToDate.Add(output);
            }
            else
            {
                build(full);
                report.Built.Add(output);
            }
            next.Outputs[output] = digest;
        }
    }
}
