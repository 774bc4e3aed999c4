using Arena.Engine;
using Arena.Engine.Assets;

namespace Arena.Game;

/// <summary>
/// UI packages from asset bundles through <see cref="ABResources"/>: a descriptor bundle carries
/// the package's JSON as a UI-package asset, a resource bundle its images as textures. A bundle
/// with no file in the hot-update folder or the streaming assets is asked of loose files instead,
/// so packages shipped as plain JSON keep working.
/// </summary>
public sealed class BundleUIPackageSource : IUIPackageSource
{
    private readonly IUIPackageSource _looseFiles;
    private readonly Dictionary<string, int> _bundleHolds = new(StringComparer.Ordinal);

    public BundleUIPackageSource(IUIPackageSource? looseFiles = null) => _looseFiles = looseFiles ?? new LooseFileUIPackageSource();

    public UIPackageBundle? LoadBundle(string bundleName)
    {
        if (!BundlePath.Exists(bundleName)) return _looseFiles.LoadBundle(bundleName);
        var manager = ABResources.GetInstance();
        manager.LoadBundle(bundleName, false);
        var bundle = manager.GetAssetBundle(bundleName);
        if (bundle is null) return null;
        _bundleHolds[bundleName] = _bundleHolds.GetValueOrDefault(bundleName) + 1;
        return Describe(bundleName, bundle);
    }

    public async Task<UIPackageBundle?> LoadBundleAsync(string bundleName)
    {
        if (!BundlePath.Exists(bundleName)) return await _looseFiles.LoadBundleAsync(bundleName);
        var manager = ABResources.GetInstance();
        await manager.LoadBundleAsync(bundleName);
        var bundle = manager.GetAssetBundle(bundleName);
        if (bundle is null) return null;
        _bundleHolds[bundleName] = _bundleHolds.GetValueOrDefault(bundleName) + 1;
        return Describe(bundleName, bundle);
    }

    /// <summary>
    /// Gives back one count of the bundle. A bundle the bundle manager holds is released there even
    /// when this source did not load it (a script may have loaded it directly), so removing a
    /// package always lowers its bundles' counts.
    /// </summary>
    public bool UnloadBundle(string bundleName)
    {
        var manager = ABResources.GetInstance();
        if (_bundleHolds.TryGetValue(bundleName, out var holds))
        {
            if (holds == 1) _bundleHolds.Remove(bundleName);
            else _bundleHolds[bundleName] = holds - 1;
        }
        else if (!manager.bundles.ContainsKey(bundleName))
        {
            return _looseFiles.UnloadBundle(bundleName);
        }
        manager.UnloadBundle(bundleName, false);
        return true;
    }

    public UIPackageBundle? ReadPackage(string path)
    {
        if (BuiltinResources.Load<UIPackageAsset>(path) is { } builtin)
            return new UIPackageBundle(Path.GetFileName(path), builtin.Json, name => BuiltinResources.Load<Texture2D>(path + "/" + name)?.PngBytes);
        return _looseFiles.ReadPackage(path);
    }

    private static UIPackageBundle Describe(string bundleName, AssetBundle bundle)
    {
        string? json = null;
        foreach (var asset in bundle.LoadAllAssets())
        {
            if (asset.Asset is UIPackageAsset package) { json = package.Json; break; }
        }
        return new UIPackageBundle(bundleName, json, name => bundle.LoadAsset<Texture2D>(name)?.PngBytes);
    }
}
