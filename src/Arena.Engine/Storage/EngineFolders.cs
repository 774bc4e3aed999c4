namespace Arena.Engine.Storage;

/// <summary>
/// Where the engine reads and writes. Streaming assets are read-only content shipped with the
/// program; everything writable (persistent data with the hot-update folder, preferences, logs,
/// the temporary cache) lives under <see cref="DataFolder"/>, so a run never writes into the
/// program's own folder.
/// </summary>
public sealed class EngineFolders
{
    public EngineFolders(string streamingAssets, string dataFolder)
    {
        StreamingAssets = Path.GetFullPath(streamingAssets);
        DataFolder = Path.GetFullPath(dataFolder);
        if (IsSameOrBelow(DataFolder, StreamingAssets))
            throw new ArgumentException($"the data folder '{DataFolder}' must not lie inside the streaming assets '{StreamingAssets}'", nameof(dataFolder));
    }

    /// <summary>Read-only content shipped beside the program.</summary>
    public string StreamingAssets { get; }

    /// <summary>Root of everything writable.</summary>
    public string DataFolder { get; }

    /// <summary>Writable per-user data (the game's hot-update and save folders go below it).</summary>
    public string PersistentData => Path.Combine(DataFolder, "persistent");

    public string TemporaryCache => Path.Combine(DataFolder, "cache");

    public string LogFolder => Path.Combine(DataFolder, "logs");

    public string PreferencesFile => Path.Combine(DataFolder, "prefs.json");

    /// <summary>The folders of the desktop program: streaming assets beside the executable, data in the user's data folder.</summary>
    public static EngineFolders ForDesktop(string? dataFolder = null)
    {
        var streaming = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        dataFolder ??= Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Arena");
        return new EngineFolders(streaming, dataFolder);
    }

    /// <summary>A throw-away data folder under the system temp folder (tests, tools).</summary>
    public static EngineFolders ForTemporaryRun(string? streamingAssets = null)
    {
        var data = Path.Combine(Path.GetTempPath(), "arena-" + Guid.NewGuid().ToString("N")[..12]);
        return new EngineFolders(streamingAssets ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), data);
    }

    public void EnsureWritableFolders()
    {
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(PersistentData);
        Directory.CreateDirectory(TemporaryCache);
        Directory.CreateDirectory(LogFolder);
    }

    /// <summary>Full path of a file in the streaming assets; null when the relative path leaves that folder.</summary>
    public string? StreamingAssetPath(string relative) => Confine(StreamingAssets, relative);

    /// <summary>
    /// Joins <paramref name="relative"/> to <paramref name="root"/> and returns the full path, or
    /// null when the result would lie outside <paramref name="root"/> ("..", rooted names).
    /// </summary>
    public static string? Confine(string root, string relative)
    {
        if (string.IsNullOrEmpty(relative)) return null;
        var normalised = relative.Replace('\\', '/');
        if (Path.IsPathRooted(normalised) || normalised.StartsWith('/')) return null;
        var full = Path.GetFullPath(Path.Combine(root, normalised));
        return IsSameOrBelow(full, Path.GetFullPath(root)) ? full : null;
    }

    private static bool IsSameOrBelow(string path, string root)
    {
        var r = root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return string.Equals(path.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, r, StringComparison.Ordinal)
            || path.StartsWith(r, StringComparison.Ordinal);
    }
}
