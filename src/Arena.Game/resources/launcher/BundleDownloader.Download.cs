using System.Globalization;
using System.Security.Cryptography;
using Arena.Engine;

namespace Arena.Game;

public sealed partial class BundleDownloader
{
    /// <summary>
    /// Queues every offered package newer than <paramref name="localVersionCode"/> (list order),
    /// reports the check (104, and 105 with the size) and downloads them. True when everything
    /// needed is installed.
    /// </summary>
    public async Task<bool> StartAsync(int localVersionCode)
    {
        Debug.Log("BundleDownloader.StartAsync local code " + localVersionCode.ToString(CultureInfo.InvariantCulture));
        Dispose();
        RemoveStaging();
        var target = localResVer.install_version ?? string.Empty;
        foreach (var entry in OfferedPackages)
        {
            if (entry is null || entry.code <= localVersionCode) continue;
            var name = TaskPrefix + entry.code.ToString(CultureInfo.InvariantCulture) + ".zip";
            // A list naming one code twice is queued once: the second copy would fetch it again for nothing.
            if (!downloadTaskDict.TryAdd(name, Math.Max(0, entry.size))) continue;
            bundles.Enqueue(name);
            _entries[name] = entry;
            TotalSize += Math.Max(0, entry.size);
            saveLocalVerInfo = new LocalLastHotVersionInfo { install_version = target, code = entry.code };
        }
        var reporter = GrowingManager.GetInstance();
        if (bundles.Count == 0)
        {
            reporter.HotUpdate("104", target, "false");
            Debug.Log("BundleDownloader: nothing to download");
            return true;
        }
        AppMidManager.Instance.SetNeedUpdateRes(true);
        reporter.HotUpdate("104", target, "true");
        isStart = false;
        reporter.HotUpdate("105", target, (TotalSize / 1024f).ToString(CultureInfo.InvariantCulture));
        if (await DownloadAsync())
        {
            reporter.HotUpdate("106", target, string.Empty);
            return true;
        }
        Debug.LogError("BundleDownloader: the download failed; the previous resources stay in use");
        return false;
    }

    /// <summary>Downloads and installs the queued packages one at a time; false when one failed <see cref="MaxAttempts"/> times or an attempt threw.</summary>
    public async Task<bool> DownloadAsync()
    {
        var result = true;
        try
        {
            if (bundles.Count == 0 && downloadingBundle.Length == 0) return true;
            if (PackageAddress.Parse(UpdateInfo?.res_url_path) is null)
            {
                Debug.LogError("BundleDownloader: " + PackageAddress.Refusal("the package address res_url_path", UpdateInfo?.res_url_path) + "; nothing is downloaded");
                return false;
            }
            while (bundles.Count > 0)
            {
                downloadingBundle = bundles.Dequeue();
                var failures = 0;
                while (true)
                {
                    if (failures >= MaxAttempts) return false;
                    try
                    {
                        if (await TryOneAttemptAsync(downloadingBundle))
                        {
                            downloadedBundles.Add(downloadingBundle);
                            downloadingBundle = string.Empty;
                            DropRequest();
                            break;
                        }
                        failures++;
                        DropRequest();
                    }
                    catch (Exception e)
                    {
                        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "download bundle error: {0}\n{1}", downloadingBundle, e));
                        result = false;
                        failures++;
                        DropRequest();
                    }
                }
            }
            return result;
        }
        catch (Exception e)
        {
            Debug.LogError("BundleDownloader.DownloadAsync: " + e);
            return false;
        }
        finally
        {
            RemoveStaging();
        }
    }

    /// <summary>One attempt at one package: true when it is installed, false for a failure worth another attempt.</summary>
    private async Task<bool> TryOneAttemptAsync(string taskName)
    {
        var request = new WebRequestAsync();
        webRequest = request;
        var hash = taskName.IndexOf('#', StringComparison.Ordinal);
        var saveName = hash >= 0 ? taskName[(hash + 1)..] : taskName;
        var url = (UpdateInfo?.res_url_path ?? string.Empty) + "/" + (localResVer.install_version ?? string.Empty) + "/" + saveName;
        Debug.Log("download_path=" + url);
        var staging = Path.Combine(HotFolder, StagingFolderName);
        Directory.CreateDirectory(staging);
        var part = Path.Combine(staging, saveName.Replace('/', '_') + ".part");
        try
        {
            var error = await request.DownloadFileAsync(url, RequestTimeoutSeconds, part, DownloadCeiling(taskName));
            if (error.Length > 0)
            {
                Debug.LogError("download bundle error:" + taskName + "=====" + error);
                return false;
            }
            if (Verify(taskName, part) is { } problem)
            {
                Debug.LogError("download bundle error:" + taskName + "=====" + problem);
                return false;
            }
            return Install(taskName, saveName, part, staging);
        }
        finally
        {
            TryDelete(part);
        }
    }

    /// <summary>The most bytes one package may bring: its listed size, or the setting's ceiling when none is listed.</summary>
    private long DownloadCeiling(string taskName) =>
        _entries.TryGetValue(taskName, out var entry) && entry.size > 0 ? entry.size : LauncherSettings.MaxUnlistedPackageBytes;

    /// <summary>Null when the file at <paramref name="path"/> matches the listed size and digests; the mismatch otherwise.</summary>
    private string? Verify(string taskName, string path)
    {
        if (!_entries.TryGetValue(taskName, out var entry)) return null;
        var length = new FileInfo(path).Length;
        if (entry.size > 0 && length != entry.size)
            return string.Create(CultureInfo.InvariantCulture, $"received {length} bytes, the list says {entry.size}");
        if (!string.IsNullOrEmpty(entry.sha256) && !Matches(Digest(SHA256.Create(), path), entry.sha256)) return "the SHA-256 digest does not match";
        if (!string.IsNullOrEmpty(entry.md5) && !Matches(Digest(MD5.Create(), path), entry.md5)) return "the MD5 digest does not match";
        return null;
    }

    private static byte[] Digest(HashAlgorithm algorithm, string path)
    {
        using (algorithm)
        using (var file = File.OpenRead(path))
            return algorithm.ComputeHash(file);
    }

    private static bool Matches(byte[] digest, string expected) =>
        string.Equals(Convert.ToHexString(digest), expected.Trim(), StringComparison.OrdinalIgnoreCase);

    /// <summary>Unpacks the checked package in staging and moves the result into the hot-update folder, all or nothing.</summary>
    private bool Install(string taskName, string saveName, string part, string staging)
    {
        var hot = HotFolder.TrimEnd(Path.DirectorySeparatorChar);
        var unpack = saveName.Contains(".zip", StringComparison.Ordinal) && saveName != "cfg.zip" && saveName != "Luas.zip";
        if (!unpack)
        {
            if (IsReservedName(saveName))
            {
                Debug.LogError("download bundle error:" + taskName + "=====the name belongs to the downloader");
                return false;
            }
            var target = Path.Combine(hot, saveName);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(part, target, overwrite: true);
            return true;
        }
        Debug.Log("BundleDownloader: unpacking " + saveName);
        var unpacked = Path.Combine(staging, Path.GetFileNameWithoutExtension(saveName) + ".unpacked");
        if (Directory.Exists(unpacked)) Directory.Delete(unpacked, recursive: true);
        Directory.CreateDirectory(unpacked);
        try
        {
            var ceiling = UnpackCeiling(new FileInfo(part).Length, hot);
            if (!ZipUtility.UnzipFile(part, unpacked, ArchivePasswords.Resource, null, ceiling))
            {
                Debug.LogError("download bundle error:" + taskName + "=====the package cannot be unpacked");
                return false;
            }
            if (ReservedEntry(unpacked) is { } reserved)
            {
                Debug.LogError("download bundle error:" + taskName + "=====the package holds \"" + reserved + "\", a name only the downloader writes; it is refused");
                return false;
            }
            StagedInstall.Move(unpacked, hot, staging);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("download bundle error:" + taskName + "=====the package cannot be installed: " + e.Message);
            return false;
        }
        finally
        {
            if (Directory.Exists(unpacked)) Directory.Delete(unpacked, recursive: true);
        }
    }

    /// <summary>The most a package of <paramref name="packageBytes"/> may declare unpacked: the setting's multiple of its size (at least the setting's floor), and never more than the free disk space.</summary>
    private static long UnpackCeiling(long packageBytes, string folder)
    {
        var ratio = LauncherSettings.MaxUnpackRatio;
        var ceiling = Math.Max(packageBytes > long.MaxValue / ratio ? long.MaxValue : packageBytes * ratio, LauncherSettings.MinUnpackCeilingBytes);
        try
        {
            var free = new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;
            if (free >= 0) ceiling = Math.Min(ceiling, free);
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            Debug.LogWarning("BundleDownloader: the free disk space is unknown (" + e.Message + ")");
        }
        return ceiling;
    }

    // The record, its temporary file and the staging folder belong to the downloader: a package
    // carrying one of them could otherwise set the installed code or break later installs.
    private static bool IsReservedName(string name) =>
        string.Equals(name, HotVersionFile.FileName, StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, HotVersionFile.TempFileName, StringComparison.OrdinalIgnoreCase)
        || string.Equals(name, StagingFolderName, StringComparison.OrdinalIgnoreCase);

    private static string? ReservedEntry(string unpacked)
    {
        foreach (var entry in Directory.EnumerateFileSystemEntries(unpacked))
        {
            var name = Path.GetFileName(entry);
            if (IsReservedName(name)) return name;
        }
        return null;
    }

    private void DropRequest()
    {
        webRequest?.Dispose();
        webRequest = null;
    }

    /// <summary>
    /// Removes what earlier runs left behind: an install a killed process left half-done is undone
    /// first, then the staging folder and a temporary record are deleted. Run at every start, also
    /// when there is nothing to download.
    /// </summary>
    public void CleanLeftovers()
    {
        RemoveStaging();
        TryDelete(Path.Combine(HotFolder, HotVersionFile.TempFileName));
    }

    private void RemoveStaging()
    {
        var hot = HotFolder;
        var staging = Path.Combine(hot, StagingFolderName);
        try
        {
            if (!Directory.Exists(staging)) return;
            // Without a finished undo, the backups are the only copy of the previous files.
            if (!StagedInstall.Recover(staging, hot.TrimEnd(Path.DirectorySeparatorChar))) return;
            Directory.Delete(staging, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("BundleDownloader: could not remove " + staging + ": " + e.Message);
        }
    }
}
