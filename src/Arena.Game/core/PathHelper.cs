using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// The resource folders. The hot-update folder is the persistent data folder's "game/" on every
/// profile: a desktop run must never write downloads into (or wipe) the program's own streaming
/// assets.
/// </summary>
public static class PathHelper
{
    private static World CurrentWorld => World.RequireCurrent();

    /// <summary>The application's writable data folder.</summary>
    public static string DataPath => CurrentWorld.Folders.PersistentData;

    /// <summary>The streaming assets (read-only content shipped with the program).</summary>
    public static string AppResPath => CurrentWorld.Folders.StreamingAssets;

    /// <summary>The streaming assets as a web-request location (a plain path on desktop).</summary>
    public static string AppResPath4Web => CurrentWorld.Folders.StreamingAssets;

    /// <summary>The hot-update folder, created when missing; always ends with a separator.</summary>
    public static string AppHotfixResPath
    {
        get
        {
            var path = Path.Combine(CurrentWorld.Folders.PersistentData, "game") + Path.DirectorySeparatorChar;
            Directory.CreateDirectory(path);
            return path;
        }
    }
}
