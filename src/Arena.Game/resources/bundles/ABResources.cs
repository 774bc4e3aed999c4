using System.Text;
using Arena.Engine.Assets;
using Arena.Engine;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// The one place bundles are loaded and released: a reference count per bundle, the set of
/// bundles an ordinary unload never releases, and a cache of every asset of every loaded bundle
/// (so lookups never touch a file). Files come from the hot-update folder when a copy is there,
/// else from the streaming assets. Bundle names are lower case relative paths ("map/level1.ab");
/// the manifest bundle keeps its name "StreamingAssets". Every member runs on the main thread.
/// </summary>
[LuaExport]
public sealed partial class ABResources : Singleton<ABResources>, IDisposable
{
    public const string ManifestBundleName = "StreamingAssets";
    public const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>
    /// Bundle name → asset name → asset. A later asset of a name replaces an earlier one. Every
    /// asset of a bundle is entered at load; a synchronously loaded one is decoded from the bytes
    /// in memory on its first lookup (see <see cref="DeferredAsset"/>).
    /// </summary>
    [LuaHidden]
    public readonly Dictionary<string, Dictionary<string, object>> resourceCache = new(StringComparer.Ordinal);

    /// <summary>Bundle name → its load record.</summary>
    public Dictionary<string, ABInfo> bundles = new(StringComparer.Ordinal);

    /// <summary>Bundles an unload without force leaves alone (value always 1); entries are never removed.</summary>
    public Dictionary<string, int> NoReleaseDict = new(StringComparer.Ordinal);

    /// <summary>The manifest: every bundle's full dependency list; set by <see cref="Init"/>.</summary>
    public static AssetBundleManifest? AssetBundleManifestObject
    {
        get => Manifests.Value.Value;
        set => Manifests.Value.Value = value;
    }

    private static readonly WorldLocal<System.Runtime.CompilerServices.StrongBox<AssetBundleManifest?>> Manifests = new(static () => new());

    public ABResources() => ResourceContentTypes.Register();

    /// <summary>
    /// Loads the manifest bundle and keeps its manifest. The boot component calls it once, when
    /// its own loading has finished (after the configuration archive started loading, before the
    /// scripts start). The manifest bundle stays loaded but is never counted or released.
    /// </summary>
    public override void Init()
    {
        // A new manifest may order bundles differently.
        _loadPlans.Clear();
        if (!Define.IsAsync) return;
        LoadOneBundle(ManifestBundleName, false);
        AssetBundleManifestObject = GetAsset(ManifestBundleName, ManifestAssetName) as AssetBundleManifest;
        bundles.Remove(ManifestBundleName);
    }

    /// <summary>The asset <paramref name="assetName"/> of a loaded bundle (exact, case-sensitive name), or null with an error line.</summary>
    public object? GetAsset(string bundleName, string assetName)
    {
        if (!resourceCache.TryGetValue(AssetBundleHelper.BundleNameToLower(bundleName), out var assets))
        {
            Debug.LogError("[!!!ERROR:] test607:找不到资源: bundle名：" + bundleName + " 对应的预制体名：" + assetName);
            return null;
        }
        if (assets.TryGetValue(assetName, out var asset) && asset is DeferredAsset deferred)
        {
            asset = deferred.Bundle.LoadAsset(deferred.Name);
            // An undecodable asset (the bundle logged why) is then simply absent.
            if (asset is null) assets.Remove(assetName);
            else assets[assetName] = asset;
        }
        if (asset is null)
        {
            Debug.LogError("[!!!ERROR:] test607 找不到资源: bundle名：" + bundleName + " 对应的预制体名：" + assetName);
            return null;
        }
        return asset;
    }

    /// <summary>The loaded file of a registered bundle, or null with an error line.</summary>
    public AssetBundle? GetAssetBundle(string abName)
    {
        if (bundles.TryGetValue(AssetBundleHelper.BundleNameToLower(abName), out var info)) return info.AssetBundle;
        Debug.LogError("!!![ERROR:] 找不到Bundle: " + abName);
        return null;
    }

    internal void AddResource(string bundleName, string assetName, object resource)
    {
        var key = AssetBundleHelper.BundleNameToLower(bundleName);
        if (!resourceCache.TryGetValue(key, out var assets))
        {
            assets = new Dictionary<string, object>(StringComparer.Ordinal);
            resourceCache[key] = assets;
        }
        assets[assetName] = resource;
    }

    /// <summary>
    /// Forgets every bundle: those whose names contain "_fui" or "game" are released; all others
    /// stay loaded in the engine but are no longer listed. The no-release set, the manifest and
    /// the dependency cache are kept.
    /// </summary>
    public override void Dispose()
    {
        var forget = new List<string>();
        foreach (var name in bundles.Keys)
            if (!name.Contains("_fui", StringComparison.Ordinal) && !name.Contains("game", StringComparison.Ordinal)) forget.Add(name);
        foreach (var name in forget) bundles.Remove(name);
        foreach (var info in bundles.Values) info.Dispose();
        bundles.Clear();
        resourceCache.Clear();
    }

    /// <summary>One line "name:count" per registered bundle, in the table's order.</summary>
    public string DebugString()
    {
        var sb = new StringBuilder();
        foreach (var info in bundles.Values) sb.Append(info.Name).Append(':').Append(info.RefCount).Append('\n');
        return sb.ToString();
    }

    /// <summary>Lets go of the current world's bundles and forgets its manager and manifest (the end of a test world).</summary>
    internal static void ResetForTests()
    {
        if (HasInstance)
        {
            var self = GetInstance();
            foreach (var info in self.bundles.Values) info.Dispose();
        }
        ResetInstance();
        AssetBundleManifestObject = null;
        DependenciesHelper.ClearCaches();
    }
}
