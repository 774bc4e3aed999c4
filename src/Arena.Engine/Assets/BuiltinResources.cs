namespace Arena.Engine.Assets;

/// <summary>
/// The program's own resources: one bundle file shipped in the streaming assets
/// (<see cref="RelativePath"/>), whose assets are named by path ("KV", "Audio/click",
/// "UIPackages/Login"). Read on first use; never replaced by a hot update. Main thread.
/// </summary>
public static class BuiltinResources
{
    public const string RelativePath = "Resources/resources.ab";
    private static AssetBundle? _bundle;
    private static string? _bundlePath;

    /// <summary>The asset at <paramref name="path"/>, or null when absent (or when there are no built-in resources).</summary>
    public static object? Load(string path) => Bundle()?.LoadAsset(path);

    public static T? Load<T>(string path) where T : class => Load(path) as T;

    /// <summary>Whether the built-in resources file exists in the current world's streaming assets.</summary>
    public static bool Exists => FilePath() is { } p && File.Exists(p);

    /// <summary>Forgets the loaded file, so the next load reads it again (a new world, tests).</summary>
    public static void Reset()
    {
        _bundle?.Unload(false);
        _bundle = null;
        _bundlePath = null;
    }

    private static string? FilePath() => World.Current is { } w ? Path.Combine(w.Folders.StreamingAssets, RelativePath) : null;

    private static AssetBundle? Bundle()
    {
        var path = FilePath();
        if (path is null) return null;
        if (_bundle is not null && path == _bundlePath) return _bundle;
        Reset();
        if (!File.Exists(path)) return null;
        _bundlePath = path;
        return _bundle = AssetBundle.LoadFromFile(path, "Resources");
    }
}
