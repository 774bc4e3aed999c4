using Arena.Engine.Assets;
using Arena.Engine;

namespace Arena.Game;

public sealed partial class ABResources
{
    /// <summary>
    /// Loads a bundle and everything it depends on, dependencies first; each gains one reference
    /// (and with <paramref name="isNoRelease"/> joins the no-release set). Failures are logged;
    /// bundles loaded before a failure stay loaded.
    /// </summary>
    public void LoadBundle(string assetBundleName, bool isNoRelease)
    {
        // Load and unload key by the same lower-cased form, so a mixed-case load can be released.
        var name = AssetBundleHelper.BundleNameToLower(assetBundleName);
        if (isNoRelease) NoReleaseDict[name] = 1;
        try
        {
            if (!BundlePath.IsAcceptable(name))
            {
                BundlePath.Resolve(name);
                return;
            }
            var order = DependenciesHelper.GetSortedDependencies(name);
            Debug.Log("LoadBundle " + name + " count:" + order.Count);
            foreach (var entry in order)
                if (!string.IsNullOrEmpty(entry)) LoadOneBundle(entry, isNoRelease);
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "!!![ERROR]:加载[{0}]Bundle错误:{1}", name, e.Message));
        }
    }

    /// <summary>Loads one bundle without its dependencies; an already loaded one only gains a reference.</summary>
    public void LoadOneBundle(string assetBundleName, bool isNoRelease)
    {
        var name = AssetBundleHelper.BundleNameToLower(assetBundleName);
        if (isNoRelease) NoReleaseDict[name] = 1;
        if (bundles.TryGetValue(name, out var info))
        {
            info.RefCount++;
            return;
        }
        if (!Define.IsAsync)
        {
            RegisterWithoutFile(name);
            return;
        }
        var path = BundlePath.Resolve(name);
        var bundle = path is null ? null : AssetBundle.LoadFromFile(path, name);
        if (bundle is null)
        {
            Debug.Log("!!!【ERROR】:assets bundle not found: " + name);
            return;
        }
        if (!bundle.isStreamedSceneAssetBundle)
            foreach (var assetName in bundle.GetAllAssetNames()) AddResource(name, assetName, new DeferredAsset(bundle, assetName));
        bundles[name] = new ABInfo(name, bundle);
    }

    /// <summary>The asset-database mode: the bundle's assets come from the editor's database (none here) and there is no file.</summary>
    private void RegisterWithoutFile(string name)
    {
        foreach (var path in AssetDatabaseHelper.GetAssetPathsFromAssetBundle(name))
            if (AssetDatabaseHelper.LoadAssetAtPath(path) is { } obj) AddResource(name, Path.GetFileNameWithoutExtension(path), obj);
        bundles[name] = new ABInfo(name, null);
    }
}
