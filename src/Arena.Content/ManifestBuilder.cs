using Arena.Engine.Assets;

namespace Arena.Content;

/// <summary>Every bundle's full dependency list from the direct ones; unknown names and cycles are source errors.</summary>
public static class ManifestBuilder
{
    /// <param name="direct">bundle name → (its settings file, its direct dependencies)</param>
    public static AssetBundleManifest Build(IReadOnlyDictionary<string, (string File, IReadOnlyList<string> Dependencies)> direct)
    {
        var full = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var onChain = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in direct.Keys.OrderBy(n => n, StringComparer.Ordinal)) Closure(name, direct, full, onChain);
        return new AssetBundleManifest(full);
    }

    private static string[] Closure(string name, IReadOnlyDictionary<string, (string File, IReadOnlyList<string> Dependencies)> direct,
        Dictionary<string, string[]> full, HashSet<string> onChain)
    {
        if (full.TryGetValue(name, out var done)) return done;
        var (file, deps) = direct[name];
        onChain.Add(name);
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var d in deps)
        {
            if (!direct.ContainsKey(d)) throw new ContentSourceException(file, $"depends on '{d}', which is not a bundle");
            if (onChain.Contains(d)) throw new ContentSourceException(file, $"dependency cycle: '{name}' needs '{d}', which needs '{name}' again");
            // The dependency's own dependencies first, so the list reads in a loadable order.
            foreach (var dd in Closure(d, direct, full, onChain))
                if (seen.Add(dd)) result.Add(dd);
            if (seen.Add(d)) result.Add(d);
        }
        onChain.Remove(name);
        var array = result.ToArray();
        full[name] = array;
        return array;
    }
}
