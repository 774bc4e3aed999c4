using Arena.Engine;
using System.Globalization;

namespace Arena.Game;

/// <summary>
/// Brings the hot-update folder up to date from the update server's package list: every package
/// newer than the local resource code is fetched in list order, checked, unpacked and installed,
/// and the caller then records the new code in "HotVersion.json" (<see cref="SaveDownloadData"/>).
/// Main thread only; the awaits continue from <see cref="GameLoop.onUpdate"/>.
/// </summary>
/// <remarks>
/// A package is never unpacked straight into the live folder: it is written to a temporary file
/// in a staging folder, its length (and digest, when the list carries one) checked, unpacked into
/// a staging folder and only then moved into place file by file. The record is written last, so
/// an interrupted run leaves the previous record in place and the next start fetches the same
/// packages again; leftovers of an interrupted run are removed when a run starts.
/// </remarks>
public sealed partial class BundleDownloader : IDisposable
{
    /// <summary>Attempts per package before the run gives up.</summary>
    public const int MaxAttempts = 6;

    /// <summary>Seconds one package request may take.</summary>
    public const int RequestTimeoutSeconds = 100;

    /// <summary>The folder (inside the hot-update folder) holding downloads and unpacked packages before they are installed.</summary>
    public const string StagingFolderName = ".staging";

    private const string TaskPrefix = "packages#";

    private readonly string? _hotFolder;

#pragma warning disable IDE1006 // the names the launcher's code uses
    public Queue<string> bundles = new();
    public Dictionary<string, long> downloadTaskDict = new(StringComparer.Ordinal);
    public HashSet<string> downloadedBundles = new(StringComparer.Ordinal);
    public string downloadingBundle = string.Empty;
    public WebRequestAsync? webRequest;
    public ResVer localResVer;
    public LocalLastHotVersionInfo saveLocalVerInfo = new();
    public bool isStart;
#pragma warning restore IDE1006

    private readonly Dictionary<string, HotUpdateDictResInfo> _entries = new(StringComparer.Ordinal);

    /// <summary>A downloader for the current world's hot-update folder.</summary>
    public BundleDownloader()
        : this(null)
    {
    }

    /// <summary>A downloader for <paramref name="hotFolder"/> (null: the current world's hot-update folder).</summary>
    public BundleDownloader(string? hotFolder)
    {
        _hotFolder = hotFolder;
        localResVer = GlobalConfigComponent.Instance.LocalVerInfo.resVer ?? new ResVer();
    }

    public long TotalSize { get; private set; }

    public long AlreadyDownloadBytes { get; private set; }

    /// <summary>The hot-update folder this downloader installs into, ending with a separator.</summary>
    public string HotFolder
    {
        get
        {
            if (_hotFolder is null) return PathHelper.AppHotfixResPath;
            Directory.CreateDirectory(_hotFolder);
            return Path.EndsInDirectorySeparator(_hotFolder) ? _hotFolder : _hotFolder + Path.DirectorySeparatorChar;
        }
    }

    private static HostUpdateDict? UpdateInfo => GlobalConfigComponent.Instance.GetHostUpdateInfo();

    private static List<HotUpdateDictResInfo> OfferedPackages => UpdateInfo?.hotupdate_url_list ?? [];

    /// <summary>The resource code present: the record's when there is one, else the installed package's.</summary>
    public int GetLocalVersionCode() => GetLocalHotUpdateInfo()?.code ?? localResVer.code;

    /// <summary>
    /// The parsed "HotVersion.json", or null when absent. A damaged record is removed (and logged)
    /// and reads as absent, so the next update check downloads again instead of failing every start.
    /// </summary>
    public LocalLastHotVersionInfo? GetLocalHotUpdateInfo()
    {
        try
        {
            return HotVersionFile.Read(HotFolder);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Debug.LogError("BundleDownloader: " + e.Message + "; the record is discarded");
            TryDelete(HotVersionFile.PathIn(HotFolder));
            return null;
        }
    }

    /// <summary>Whether any offered package is newer than <paramref name="localVersionCode"/> (false when the list is absent).</summary>
    public bool CheckNeedUpdate(int localVersionCode)
    {
        foreach (var entry in OfferedPackages)
            if (entry is not null && entry.code > localVersionCode) return true;
        return false;
    }

    /// <summary>
    /// Empties the hot-update folder (except "OutPut", any letter case, which holds the saves)
    /// when the installed application is newer than the one the record was downloaded for.
    /// </summary>
    public void CleanOldVersionRes()
    {
        var record = GetLocalHotUpdateInfo();
        if (record is null) return;
        var installed = localResVer.install_version ?? string.Empty;
        bool clean;
        if (record.install_version is { } recorded)
        {
            if (recorded.Length < 2) return;
            clean = DottedVersion.Compare(installed, recorded) > 0;
        }
        else
        {
            clean = record.code >= 1;
        }
        if (!clean) return;
        var folder = HotFolder;
        if (OverlapsStreamingAssets(folder))
        {
            Debug.LogError("BundleDownloader.CleanOldVersionRes: the hot-update folder overlaps the streaming assets; nothing is deleted");
            return;
        }
        Debug.Log("BundleDownloader.CleanOldVersionRes: installed " + installed + " is newer than " + record.install_version + "; clearing " + folder);
        foreach (var dir in Directory.GetDirectories(folder))
        {
            if (string.Equals(Path.GetFileName(dir), "OutPut", StringComparison.OrdinalIgnoreCase)) continue;
            Directory.Delete(dir, recursive: true);
        }
        foreach (var file in Directory.GetFiles(folder)) File.Delete(file);
    }

    /// <summary>Percent done, 0 to 100 (never above): finished packages' sizes plus the current request's bytes.</summary>
    public int Progress
    {
        get
        {
            if (TotalSize <= 0) return 0;
            long done = 0;
            foreach (var name in downloadedBundles)
            {
                if (!downloadTaskDict.TryGetValue(name, out var size)) return 0;
                done += size;
            }
            if (webRequest is { } request && downloadingBundle.Length > 0)
            {
                var current = request.ByteDownloaded;
                // A server sending more than it listed must not push the bar past the package.
                if (downloadTaskDict.TryGetValue(downloadingBundle, out var listed) && listed > 0) current = Math.Min(current, listed);
                done += current;
            }
            AlreadyDownloadBytes = Math.Min(done, TotalSize);
            return Math.Clamp((int)(AlreadyDownloadBytes * 100f / TotalSize), 0, 100);
        }
    }

    /// <summary>
    /// Writes "HotVersion.json" for the last successful run (nothing when the record is incomplete).
    /// The record comes only from the checked package list, never from a package's files. A failed
    /// write throws (<see cref="IOException"/>, <see cref="UnauthorizedAccessException"/>) and
    /// leaves the previous record.
    /// </summary>
    public void SaveDownloadData()
    {
        if (string.IsNullOrEmpty(saveLocalVerInfo.install_version) || saveLocalVerInfo.code <= 0) return;
        Debug.Log("BundleDownloader.SaveDownloadData " + HotVersionFile.ToJson(saveLocalVerInfo));
        HotVersionFile.Write(HotFolder, saveLocalVerInfo);
    }

    /// <summary>Resets the download state (queue, sizes, request, record to save).</summary>
    public void Dispose()
    {
        bundles = new Queue<string>();
        downloadTaskDict = new Dictionary<string, long>(StringComparer.Ordinal);
        downloadedBundles = new HashSet<string>(StringComparer.Ordinal);
        _entries.Clear();
        TotalSize = 0;
        AlreadyDownloadBytes = 0;
        webRequest?.Dispose();
        webRequest = null;
        downloadingBundle = string.Empty;
        isStart = false;
        saveLocalVerInfo = new LocalLastHotVersionInfo();
    }

    private static bool OverlapsStreamingAssets(string folder)
    {
        string assets;
        try
        {
            assets = PathHelper.AppResPath;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        var a = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        var b = Path.TrimEndingDirectorySeparator(Path.GetFullPath(assets)) + Path.DirectorySeparatorChar;
        return a.StartsWith(b, StringComparison.Ordinal) || b.StartsWith(a, StringComparison.Ordinal);
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("BundleDownloader: could not delete " + path + ": " + e.Message);
        }
    }

}
