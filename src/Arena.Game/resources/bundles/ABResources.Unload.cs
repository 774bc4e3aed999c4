using Arena.Engine;

namespace Arena.Game;

public sealed partial class ABResources
{
    /// <summary>
    /// Releases one reference of a bundle and of each of its dependencies. A bundle in the
    /// no-release set is skipped unless <paramref name="forceRelease"/>; with it every bundle of
    /// the order is released whatever its count. A dependency cycle throws to the caller.
    /// </summary>
    public void UnloadBundle(string assetBundleName, bool forceRelease)
    {
        var name = AssetBundleHelper.BundleNameToLower(assetBundleName);
        if (!BundlePath.IsAcceptable(name))
        {
            BundlePath.Resolve(name);
            return;
        }
        var order = GetLoadPlan(assetBundleName, name).Order;
        if (NoReleaseDict.ContainsKey(name) && !forceRelease)
        {
            Debug.Log("UnloadBundle: " + name + " is kept (no release)");
            return;
        }
        foreach (var entry in order) UnloadOneBundle(name, entry, forceRelease);
    }

    /// <summary>Releases one reference of <paramref name="assetBundleName"/> on behalf of <paramref name="parentName"/>.</summary>
    public void UnloadOneBundle(string parentName, string assetBundleName, bool forceRelease)
    {
        if (!forceRelease && NoReleaseDict.ContainsKey(AssetBundleHelper.BundleNameToLower(parentName)))
        {
            Debug.Log("UnloadOneBundle: " + parentName + " is kept (no release)");
            return;
        }
        var name = AssetBundleHelper.BundleNameToLower(assetBundleName);
        if (!forceRelease && NoReleaseDict.ContainsKey(name))
        {
            Debug.Log("UnloadOneBundle: " + name + " is kept (no release)");
            return;
        }
        if (!bundles.TryGetValue(name, out var info))
        {
            Debug.Log("UnloadOneBundle: bundle not loaded: " + name);
            return;
        }
        info.RefCount--;
        if (info.RefCount > 0 && !forceRelease) return;
        bundles.Remove(name);
        resourceCache.Remove(name);
        info.Dispose();
    }
}
