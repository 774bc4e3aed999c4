namespace Arena.Game;

/// <summary>
/// Turns an archive entry name into a path below an output folder, or refuses it. Backslashes
/// count as folder separators on every system (archives packed on Windows carry them), so
/// "a\b\c.txt" lands in a/b/c.txt instead of a file literally named with backslashes.
/// Refused: rooted names ("/x", "C:x", "\\server"), any ".." segment, drive or stream colons and
/// control characters, and anything whose full path would still leave the folder.
/// </summary>
internal static class ArchiveEntryPath
{
    /// <summary>The entry's full target path below <paramref name="outputRoot"/> (a full path), or null when unsafe.</summary>
    public static string? Resolve(string outputRoot, string entryName)
    {
        var name = entryName.Replace('\\', '/');
        if (name.Length == 0 || name[0] == '/') return null;
        foreach (var c in name)
            if (c == ':' || char.IsControl(c)) return null;
        var start = 0;
        while (start <= name.Length)
        {
            var end = name.IndexOf('/', start);
            if (end < 0) end = name.Length;
            if (end - start == 2 && name[start] == '.' && name[start + 1] == '.') return null;
            start = end + 1;
        }
        return Arena.Engine.Storage.EngineFolders.Confine(outputRoot, name.TrimEnd('/'));
    }

    /// <summary>The folders a backslash-separated entry name implies, outermost first, as relative "/" paths.</summary>
    public static IEnumerable<string> BackslashFolders(string entryName)
    {
        var parts = entryName.Split('\\');
        var prefix = string.Empty;
        for (var i = 0; i < parts.Length - 1; i++)
        {
            prefix = prefix.Length == 0 ? parts[i] : prefix + "/" + parts[i];
            yield return prefix;
        }
    }
}
