using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// Where a bundle file is read: the hot-update folder when a copy is there, else the streaming
/// assets. Bundle names come from scripts, so a name must be a relative path inside the bundle
/// folder: rooted names, "..", and backslashes are refused with a log line.
/// </summary>
public static class BundlePath
{
    /// <summary>The file to read for <paramref name="bundleName"/>, or null (logged) when the name is refused.</summary>
    public static string? Resolve(string bundleName)
    {
        if (!IsAcceptable(bundleName))
        {
            Debug.LogError("!!![ERROR]: bundle name refused (it must be a relative path inside the bundle folder): " + bundleName);
            return null;
        }
        // The name is a plain relative path (checked above), so joining cannot leave either folder.
        var (hotRoot, shippedRoot) = Roots();
        var hot = Path.Join(hotRoot, bundleName);
        return File.Exists(hot) ? hot : Path.Join(shippedRoot, bundleName);
    }

    /// <summary>Whether a bundle file of this name (lower-cased like loads) is in either folder; false, silently, for refused names.</summary>
    public static bool Exists(string bundleName)
    {
        var lower = AssetBundleHelper.BundleNameToLower(bundleName);
        if (!IsAcceptable(lower)) return false;
        var (hotRoot, shippedRoot) = Roots();
        return File.Exists(Path.Join(hotRoot, lower)) || File.Exists(Path.Join(shippedRoot, lower));
    }

    private static readonly WorldLocal<Tuple<string, string>> RootsOfWorld = new(static () => Tuple.Create(PathHelper.AppHotfixResPath, PathHelper.AppResPath));

    /// <summary>The two folders of the current world, worked out once per world (loads happen by the hundred).</summary>
    private static (string Hot, string Shipped) Roots()
    {
        World.RequireCurrent();
        var roots = RootsOfWorld.Value;
        return (roots.Item1, roots.Item2);
    }

    public static bool IsAcceptable(string? bundleName)
    {
        if (string.IsNullOrEmpty(bundleName) || bundleName.Contains('\\') || bundleName.Contains('\0') || bundleName.Contains(':')) return false;
        if (bundleName.StartsWith('/') || Path.IsPathRooted(bundleName)) return false;
        // Over spans: every bullet fired and deleted asks, and a split would allocate each time.
        var name = bundleName.AsSpan();
        foreach (var range in name.Split('/'))
        {
            var part = name[range];
            if (part.Length == 0 || part is "." or "..") return false;
        }
        return true;
    }
}
