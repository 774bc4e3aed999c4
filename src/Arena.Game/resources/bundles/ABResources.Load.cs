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
            var plan = GetLoadPlan(assetBundleName, name);
            Debug.Log(plan.LogLine);
            foreach (var entry in plan.Order)
                if (!string.IsNullOrEmpty(entry)) LoadOneBundle(entry, isNoRelease);
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "!!![ERROR]:加载[{0}]Bundle错误:{1}", name, e.Message));
        }
    }

    /// <summary>A bundle's load order and its log line, worked out once per requested name.</summary>
    private sealed record LoadPlan(string[] Order, string LogLine);

    // Keyed by the name as requested: a bundle loaded again (one per bullet fired) is found
    // without lower-casing, copying its order or building its log line anew.
    private readonly Dictionary<string, LoadPlan> _loadPlans = new(StringComparer.Ordinal);

    private LoadPlan GetLoadPlan(string requested, string name)
    {
        if (_loadPlans.TryGetValue(requested, out var plan)) return plan;
        var order = DependenciesHelper.GetSortedDependencies(name);
        plan = new LoadPlan(order.ToArray(), "LoadBundle " + name + " count:" + order.Count);
        // Only an order built from a dependency list the manifest had is final; without one the
        // next load asks again.
        if (DependenciesHelper.DependenciesCache.ContainsKey(name)) _loadPlans[requested] = plan;
        return plan;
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
