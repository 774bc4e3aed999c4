using Arena.Engine;

namespace Arena.Game;

/// <summary>Bundles' dependency lists (read from the manifest once per bundle) and the order to load them in. Main thread.</summary>
public static class DependenciesHelper
{
    public const string CycleMessage = "包有循环依赖，请重新标记: ";

    // The lists come from the world's manifest, so each world keeps its own.
    private sealed class Caches
    {
        public readonly Dictionary<string, string[]> Dependencies = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string[]> Sorted = new(StringComparer.Ordinal);
    }

    private static readonly WorldLocal<Caches> Current = new(static () => new Caches());

    /// <summary>Bundle name → every direct and indirect dependency, as the manifest lists them. Only present lists are kept; never emptied.</summary>
    public static Dictionary<string, string[]> DependenciesCache => Current.Value.Dependencies;

    private static Dictionary<string, string[]> SortedCache => Current.Value.Sorted;

    /// <summary>Forgets every cached list and order (test isolation).</summary>
    internal static void ClearCaches()
    {
        DependenciesCache.Clear();
        SortedCache.Clear();
    }

    /// <summary>The cached or freshly read dependency list of <paramref name="assetBundleName"/>, or null.</summary>
    public static string[]? GetDependencies(string assetBundleName)
    {
        if (DependenciesCache.TryGetValue(assetBundleName, out var cached)) return cached;
        string[]? list;
        if (Define.IsAsync)
        {
            var manifest = ABResources.AssetBundleManifestObject
                ?? throw new InvalidOperationException("the bundle manifest is not loaded (ABResources.Init has not run)");
            list = manifest.GetAllDependencies(assetBundleName);
        }
        else
        {
            list = AssetDatabaseHelper.GetAssetBundleDependencies(assetBundleName, true);
        }
        if (list is not null) DependenciesCache[assetBundleName] = list;
        return list;
    }

    /// <summary>
    /// The load order of <paramref name="assetBundleName"/>: every bundle it needs, each once and
    /// after all of its own dependencies, then the bundle itself. A cycle throws with the cycle
    /// message naming the bundle and the dependency that closes it.
    /// </summary>
    /// <remarks>
    /// A depth-first walk that emits a bundle after its dependencies and visits each bundle once.
    /// It replaces an ordering by accumulated weights, which could place a bundle before one of its
    /// own dependencies and walked every path again (exponential in the depth of the graph).
    /// </remarks>
    public static List<string> GetSortedDependencies(string assetBundleName)
    {
        if (SortedCache.TryGetValue(assetBundleName, out var cached)) return new List<string>(cached);
        var order = new List<string>();
        var done = new HashSet<string>(StringComparer.Ordinal);
        var chain = new HashSet<string>(StringComparer.Ordinal);
        Visit(assetBundleName, order, done, chain);
        // Dependency lists never change once read, so neither does an order built from them.
        if (DependenciesCache.ContainsKey(assetBundleName)) SortedCache[assetBundleName] = order.ToArray();
        return order;
    }

    private static void Visit(string name, List<string> order, HashSet<string> done, HashSet<string> chain)
    {
        chain.Add(name);
        var list = GetDependencies(name);
        if (list is not null)
        {
            foreach (var d in list)
            {
                if (chain.Contains(d)) throw new InvalidOperationException(CycleMessage + name + " " + d);
                if (!done.Contains(d)) Visit(d, order, done, chain);
            }
        }
        chain.Remove(name);
        done.Add(name);
        order.Add(name);
    }
}
