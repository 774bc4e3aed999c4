namespace Arena.Engine.Assets;

/// <summary>
/// The program's own resources: one bundle file shipped in the streaming assets
/// (<see cref="RelativePath"/>), whose assets are named by path ("KV", "Audio/click",
/// "UIPackages/Login"). Read on first use; never replaced by a hot update. Main thread.
/// </summary>
public static class BuiltinResources
{
    public const string RelativePath = "Resources/resources.ab";
    // Per world: each world reads the file of its own streaming assets.
    private static readonly WorldLocal<Loaded> Worlds = new(static () => new Loaded());

    private sealed class Loaded
    {
        public AssetBundle? Bundle;
        public string? Path;
        public DateTime WrittenUtc;
    }

    /// <summary>The asset at <paramref name="path"/>, or null when absent (or when there are no built-in resources).</summary>
    public static object? Load(string path) => Bundle()?.LoadAsset(path);

    public static T? Load<T>(string path) where T : class => Load(path) as T;

    /// <summary>Whether the built-in resources file exists in the current world's streaming assets.</summary>
    public static bool Exists => FilePath() is { } p && File.Exists(p);

    private static string? FilePath() => World.Current is { } w ? Path.Combine(w.Folders.StreamingAssets, RelativePath) : null;

    private static AssetBundle? Bundle()
    {
        var path = FilePath();
        if (path is null) return null;
        var loaded = Worlds.Value;
        // A file replaced or removed since it was read (a content rebuild) is read again, not served stale.
        var written = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : default;
        if (loaded.Bundle is not null && path == loaded.Path && written == loaded.WrittenUtc) return loaded.Bundle;
        loaded.Bundle?.Unload(false);
        loaded.Bundle = null;
        loaded.Path = null;
        if (written == default) return null;
        loaded.Path = path;
        loaded.WrittenUtc = written;
        return loaded.Bundle = AssetBundle.LoadFromFile(path, "Resources");
    }
}
