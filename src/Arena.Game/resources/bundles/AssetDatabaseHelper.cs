namespace Arena.Game;

/// <summary>
/// The stand-ins of the editor's asset database for the mode without bundle files. This system
/// has no asset database, so each answers nothing; a bundle registered in that mode has no
/// assets, no dependencies and no file.
/// </summary>
public static class AssetDatabaseHelper
{
#pragma warning disable IDE0060 // script-facing signature: scripts pass these arguments, this build has no use for them
    public static string[]? GetAssetBundleDependencies(string assetBundleName, bool recursive) => null;

    public static string[] GetAssetPathsFromAssetBundle(string assetBundleName) => [];

    public static object? LoadAssetAtPath(string path) => null;
#pragma warning restore IDE0060
}
