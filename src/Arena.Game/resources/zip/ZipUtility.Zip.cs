using Arena.Engine;
using ICSharpCode.SharpZipLib.Zip;

namespace Arena.Game;

public static partial class ZipUtility
{
    /// <summary>
    /// Packs files and folders (each folder with its own name at the archive root) into
    /// <paramref name="_outputPathName"/>, protected with <paramref name="_password"/> when one is
    /// given. Stops at the first failure (the archive is then left incomplete) and returns false.
    /// </summary>
    public static bool Zip(string[]? _fileOrDirectoryArray, string? _outputPathName, string? _password, ZipCallback? _zipCallback)
    {
        if (_fileOrDirectoryArray is null || string.IsNullOrEmpty(_outputPathName))
        {
            _zipCallback?.OnFinished(false);
            return false;
        }
        ZipOutputStream? writer = null;
        try
        {
            writer = new ZipOutputStream(File.Create(_outputPathName)) { IsStreamOwner = true };
            writer.SetLevel(CompressionLevel);
            if (!string.IsNullOrEmpty(_password)) writer.Password = _password;
            foreach (var path in _fileOrDirectoryArray)
            {
                bool ok;
                if (Directory.Exists(path)) ok = ZipDirectory(path, string.Empty, writer, _zipCallback);
                else if (File.Exists(path)) ok = ZipFile(path, string.Empty, writer, _zipCallback);
                else
                {
                    LogError("[ZipUtility.Zip]: no file or folder at " + path);
                    ok = false;
                }
                if (ok) continue;
                _zipCallback?.OnFinished(false);
                return false;
            }
            writer.Finish();
            writer.Dispose();
            writer = null;
        }
        catch (Exception e)
        {
            LogError("[ZipUtility.Zip]: " + e.Message);
            _zipCallback?.OnFinished(false);
            return false;
        }
        finally
        {
            DisposeQuietly(writer);
        }
        _zipCallback?.OnFinished(true);
        return true;
    }

    private static bool ZipDirectory(string path, string parentRelPath, ZipOutputStream writer, ZipCallback? callback)
    {
        Debug.Log("ZipDirectory, _path=" + path);
        var folderName = Path.GetFileName(Path.TrimEndingDirectorySeparator(path));
        var relPath = JoinEntry(parentRelPath, folderName);
        ZipEntry entry;
        try
        {
            entry = new ZipEntry(relPath + "/") { DateTime = DateTime.Now, Size = 0, IsUnicodeText = true };
            MarkMadeOnUnix(entry, isFolder: true);
            if (callback is not null && !callback.OnPreZip(entry)) return true;
            writer.PutNextEntry(entry);
            writer.Flush();
            // Unlike a bare loop over the files, a failed file fails the folder (after the rest were tried),
            // so Zip never reports success for an archive that is missing files.
            var failedFiles = 0;
            foreach (var file in SortedFiles(path))
                if (!ZipFile(file, relPath, writer, callback)) failedFiles++;
            if (failedFiles > 0)
            {
                LogError("************zip dir error: path=" + relPath);
                return false;
            }
        }
        catch (Exception e)
        {
            LogError("[ZipUtility.ZipDirectory]: " + e.Message);
            return false;
        }
        foreach (var sub in SortedFolders(path))
        {
            if (ZipDirectory(sub, relPath, writer, callback)) continue;
            LogError("************zip dir error: path=" + relPath);
            return false;
        }
        callback?.OnPostZip(entry);
        return true;
    }

    private static bool ZipFile(string path, string parentRelPath, ZipOutputStream writer, ZipCallback? callback)
    {
        ZipEntry entry;
        try
        {
            // A top-level file gets a plain relative name: a leading "/" would make a rooted
            // name that unpackers (ours included) refuse or strip.
            entry = new ZipEntry(JoinEntry(parentRelPath, Path.GetFileName(path))) { DateTime = DateTime.Now, IsUnicodeText = true };
            MarkMadeOnUnix(entry, isFolder: false);
            if (callback is not null && !callback.OnPreZip(entry)) return true;
            var data = File.ReadAllBytes(path);
            entry.Size = data.Length;
            writer.PutNextEntry(entry);
            writer.Write(data, 0, data.Length);
            writer.CloseEntry();
        }
        catch (Exception e)
        {
            LogError("[ZipUtility.ZipFile]: " + e.Message);
            return false;
        }
        callback?.OnPostZip(entry);
        return true;
    }

    // Entries marked as made on FAT have their names read in the DOS code page by common unzip
    // tools even when the UTF-8 flag is set; made on Unix with ordinary permissions, the UTF-8
    // names come back as written and the files as readable files and folders.
    private const int UnixFileMode = 0x81A4;   // regular file, rw-r--r--
    private const int UnixFolderMode = 0x41ED; // folder, rwxr-xr-x
    private const int DosFolderAttribute = 0x10;

    private static void MarkMadeOnUnix(ZipEntry entry, bool isFolder)
    {
        entry.HostSystem = (int)HostSystemID.Unix;
        entry.ExternalFileAttributes = isFolder ? (UnixFolderMode << 16) | DosFolderAttribute : UnixFileMode << 16;
    }

    private static string JoinEntry(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    // Folder listings are sorted so an archive's layout does not depend on the file system's order.
    private static string[] SortedFiles(string folder)
    {
        var files = Directory.GetFiles(folder);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    private static string[] SortedFolders(string folder)
    {
        var folders = Directory.GetDirectories(folder);
        Array.Sort(folders, StringComparer.Ordinal);
        return folders;
    }

    private static void DisposeQuietly(IDisposable? d)
    {
        if (d is null) return;
        // Only reached after a failure that was already logged; closing the broken archive may fail again.
        try { d.Dispose(); }
        catch (Exception e) when (e is IOException or ZipException or ObjectDisposedException) { Debug.Log("[ZipUtility.Zip]: closing after failure: " + e.Message); }
    }
}
