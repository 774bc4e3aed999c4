using System.Text;
using Arena.Engine;
using Arena.Engine.Assets;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.resources.bundles;

/// <summary>
/// A test world with bundle files written straight in the bundle format: each bundle holds a
/// node template named after it (with a reference table) and a text asset, the manifest lists
/// the full dependency lists given. The bundle manager is the world's own.
/// </summary>
internal sealed class BundleWorld : IDisposable
{
    public BundleWorld()
    {
        World = new TestWorld();
        new Node(World.World.Scenes.PersistentScene, "loop").AddComponent<LoopPump>();
    }

    public TestWorld World { get; }

    public ABResources AB => ABResources.GetInstance();

    public string Hot => PathHelper.AppHotfixResPath;

    /// <summary>Writes the manifest with these full dependency lists and initialises the manager.</summary>
    public void Manifest(params (string Bundle, string[] Dependencies)[] bundles)
    {
        var map = bundles.ToDictionary(b => b.Bundle, b => b.Dependencies, StringComparer.Ordinal);
        var bytes = BundleFileFormat.Write([new BundleEntry(ABResources.ManifestAssetName, AssetKind.Manifest, Encoding.UTF8.GetBytes(new AssetBundleManifest(map).ToJson()))], false);
        File.WriteAllBytes(Path.Combine(World.StreamingAssets, ABResources.ManifestBundleName), bytes);
        AB.Init();
    }

    /// <summary>A plain bundle: template "&lt;stem&gt;" with references, and the text asset "note" = <paramref name="note"/>.</summary>
    public void Bundle(string name, string note = "hello", string? folder = null, params BundleEntry[] extra)
    {
        var stem = Path.GetFileNameWithoutExtension(name.Split('/')[^1]);
        var entries = new List<BundleEntry>
        {
            Entry(stem, AssetKind.NodeTemplate, "{ \"name\": \"" + stem + "\", \"components\": [ { \"type\": \"ReferenceCollector\", \"data\": [ { \"key\": \"n\", \"asset\": \"note\" }, { \"key\": \"self\", \"asset\": \"" + stem + "\" } ] } ] }"),
            Entry("note", AssetKind.Text, note),
        };
        entries.AddRange(extra);
        Write(name, BundleFileFormat.Write(entries, false), folder);
    }

    public void Write(string name, byte[] bytes, string? folder = null)
    {
        var path = Path.Combine(folder ?? World.StreamingAssets, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public static BundleEntry Entry(string name, AssetKind kind, string text) => new(name, kind, Encoding.UTF8.GetBytes(text));

    public int Count(string bundle) => AB.bundles.TryGetValue(bundle, out var info) ? info.RefCount : 0;

    public void Dispose() => World.Dispose();
}

/// <summary>Raises the per-frame hook each frame, as the boot component does.</summary>
internal sealed class LoopPump : Component
{
    protected override void Update() => GameLoop.RaiseUpdate();
}
