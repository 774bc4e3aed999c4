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
        var error = await request.DownloadAsync(url, RequestTimeoutSeconds);
        if (error.Length > 0)
        {
            Debug.LogError("download bundle error:" + taskName + "=====" + error);
            return false;
        }
        var data = request.Data;
        if (Verify(taskName, data) is { } problem)
        {
            Debug.LogError("download bundle error:" + taskName + "=====" + problem);
            return false;
        }
        return Install(saveName, data);
    }

    /// <summary>Null when <paramref name="data"/> matches the listed size and digests; the mismatch otherwise.</summary>
    private string? Verify(string taskName, byte[] data)
    {
        if (!_entries.TryGetValue(taskName, out var entry)) return null;
        if (entry.size > 0 && data.LongLength != entry.size)
            return string.Create(CultureInfo.InvariantCulture, $"received {data.LongLength} bytes, the list says {entry.size}");
        if (!string.IsNullOrEmpty(entry.sha256) && !Matches(SHA256.HashData(data), entry.sha256)) return "the SHA-256 digest does not match";
        if (!string.IsNullOrEmpty(entry.md5) && !Matches(MD5.HashData(data), entry.md5)) return "the MD5 digest does not match";
        return null;
    }

    private static bool Matches(byte[] digest, string expected) =>
        string.Equals(Convert.ToHexString(digest), expected.Trim(), StringComparison.OrdinalIgnoreCase);

    /// <summary>Writes the package to a temporary file, unpacks it into staging and moves the result into the hot-update folder.</summary>
    private bool Install(string saveName, byte[] data)
    {
        var hot = HotFolder;
        var staging = Path.Combine(hot, StagingFolderName);
        Directory.CreateDirectory(staging);
        var part = Path.Combine(staging, saveName.Replace('/', '_') + ".part");
        File.WriteAllBytes(part, data);
        var unpack = saveName.Contains(".zip", StringComparison.Ordinal) && saveName != "cfg.zip" && saveName != "Luas.zip";
        if (!unpack)
        {
            var target = Path.Combine(hot, saveName);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(part, target, overwrite: true);
            return true;
        }
        Debug.Log("BundleDownloader: unpacking " + saveName);
        var unpacked = Path.Combine(staging, Path.GetFileNameWithoutExtension(saveName) + ".unpacked");
        if (Directory.Exists(unpacked)) Directory.Delete(unpacked, recursive: true);
        Directory.CreateDirectory(unpacked);
        bool ok;
        try
        {
            ok = ZipUtility.UnzipFile(part, unpacked, ArchivePasswords.Resource, null);
        }
        finally
        {
            TryDelete(part);
        }
        if (!ok)
        {
            Directory.Delete(unpacked, recursive: true);
            return false;
        }
        MoveTree(unpacked, hot.TrimEnd(Path.DirectorySeparatorChar));
        Directory.Delete(unpacked, recursive: true);
        return true;
    }

    /// <summary>Moves every file below <paramref name="from"/> to the same place below <paramref name="to"/>, each by one rename.</summary>
    private static void MoveTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(file, target, overwrite: true);
        }
    }

    private void DropRequest()
    {
        webRequest?.Dispose();
        webRequest = null;
    }

    private void RemoveStaging()
    {
        var staging = Path.Combine(HotFolder, StagingFolderName);
        try
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
        catch (IOException e)
        {
            Debug.LogWarning("BundleDownloader: could not remove " + staging + ": " + e.Message);
        }
    }
}
