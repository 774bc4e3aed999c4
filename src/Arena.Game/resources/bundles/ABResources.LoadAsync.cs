using Arena.Engine.Assets;

namespace Arena.Game;

public sealed partial class ABResources
{
    // Loads in flight by bundle name: a second load of the same bundle joins the first instead of
    // reading the file again and registering over it (which lost the first load's count and handle).
    private readonly Dictionary<string, Task> _pending = new(StringComparer.Ordinal);

    /// <summary>Loads a bundle and its dependencies across frames, dependencies first; fails with the first failure.</summary>
    public Task LoadBundleAsync(string assetBundleName)
    {
        // Started outside a frame (a tool, a test), the loads still continue on the main thread.
        using (MainThreadScope.Enter()) return LoadInOrderAsync(assetBundleName);
    }

    private async Task LoadInOrderAsync(string assetBundleName)
    {
        var name = AssetBundleHelper.BundleNameToLower(assetBundleName);
        var order = DependenciesHelper.GetSortedDependencies(name);
        foreach (var entry in order)
            if (!string.IsNullOrEmpty(entry)) await LoadOneBundleAsync(entry);
    }

    /// <summary>Loads one bundle across frames; an already loaded one only gains a reference. Fails with "assets bundle not found: " + name.</summary>
    public Task LoadOneBundleAsync(string assetBundleName)
    {
        var name = AssetBundleHelper.BundleNameToLower(assetBundleName);
        if (bundles.TryGetValue(name, out var info))
        {
            info.RefCount++;
            return Task.CompletedTask;
        }
        if (_pending.TryGetValue(name, out var pending))
        {
            using (MainThreadScope.Enter()) return JoinAsync(name, pending);
        }
        if (!Define.IsAsync)
        {
            RegisterWithoutFile(name);
            return Task.CompletedTask;
        }
        Task task;
        using (MainThreadScope.Enter()) task = ReadAsync(name);
        if (!task.IsCompleted) _pending[name] = task;
        return task;
    }

    private async Task JoinAsync(string name, Task pending)
    {
        await pending;
        if (bundles.TryGetValue(name, out var info)) info.RefCount++;
        else await LoadOneBundleAsync(name); // released again before this continuation ran
    }

    private async Task ReadAsync(string name)
    {
        try
        {
            var path = BundlePath.Resolve(name) ?? throw new BundleNotFoundException(name);
            AssetBundle? bundle;
            var loader = new AssetsBundleLoaderAsync();
            try
            {
                bundle = await loader.LoadAsync(path, name);
            }
            finally
            {
                loader.Dispose();
            }
            if (bundle is null) throw new BundleNotFoundException(name);
            NamedAsset[] assets = [];
            if (!bundle.isStreamedSceneAssetBundle)
            {
                var assetLoader = new AssetsLoaderAsync(bundle);
                try
                {
                    assets = await assetLoader.LoadAllAssetsAsync();
                }
                finally
                {
                    assetLoader.Dispose();
                }
            }
            if (bundles.TryGetValue(name, out var existing))
            {
                // A synchronous load registered it meanwhile: count this load there, drop the second copy.
                existing.RefCount++;
                bundle.Unload(false);
                return;
            }
            foreach (var asset in assets) AddResource(name, asset.Name, asset.Asset);
            bundles[name] = new ABInfo(name, bundle);
        }
        finally
        {
            _pending.Remove(name);
        }
    }
}
