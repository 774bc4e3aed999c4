using Arena.Content;

namespace Arena.Desktop;

/// <summary>
/// Packs the content sources (scripts, configuration, built-in texts) into the program's
/// streaming assets when the packed files are missing or older than the sources, so running
/// from a checkout is one command.
/// </summary>
public static class ContentBuild
{
    /// <summary>The content folder of the checkout the program runs from, if any: the nearest "content" above it holding scripts.</summary>
    public static string? FindContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "lua")) && Directory.Exists(Path.Combine(candidate, "config")))
                return candidate;
        }
        return null;
    }

    /// <summary>
    /// Packs when stale; returns a line for the user, or null when nothing was needed.
    /// <paramref name="digests"/>: the source digests this start shares with the hot-package builder.
    /// </summary>
    public static string? EnsurePacked(string? contentFolder, string streamingAssets, SourceDigests? digests = null)
    {
        contentFolder ??= FindContentFolder();
        if (contentFolder is null) return null;
        var report = ContentPacker.Pack(contentFolder, streamingAssets, force: false, digests);
        if (report.Built.Count == 0 && report.Removed.Count == 0) return null;
        return $"content packed from {contentFolder} into {streamingAssets}:{Environment.NewLine}{report}";
    }
}
