using Arena.Engine;
using ICSharpCode.SharpZipLib.Zip;

namespace Arena.Game;

public static partial class ZipUtility
{
    /// <summary>
    /// Finds the zone archive of <paramref name="zonePath"/> ("/Config/items/" or "/Config/items")
    /// in the configuration archive (the entry "Config/items.zip"; backslashes count as "/") and
    /// returns it as an in-memory stream at position 0, or null when absent or unreadable (logged).
    /// Closes <paramref name="_zip_file"/>.
    /// </summary>
    public static MemoryStream? GetConfigZoneDataFromZip(Stream? _zip_file, string? zonePath, string? _password)
    {
        if (_zip_file is null || string.IsNullOrEmpty(zonePath)) return null;
        var wanted = zonePath.EndsWith('/') ? zonePath[..zonePath.LastIndexOf('/')] : zonePath;
        wanted += ".zip";
        try
        {
            using var archive = new ICSharpCode.SharpZipLib.Zip.ZipFile(_zip_file, leaveOpen: false);
            if (!string.IsNullOrEmpty(_password)) archive.Password = _password;
            foreach (ZipEntry entry in archive)
            {
                if (!entry.IsFile || !MatchesZone(entry.Name, wanted)) continue;
                var zone = new MemoryStream(entry.Size > 0 ? (int)Math.Min(entry.Size, int.MaxValue) : 0);
                using (var data = archive.GetInputStream(entry)) data.CopyTo(zone, ZoneBufferSize);
                zone.Position = 0;
                return zone;
            }
            return null;
        }
        catch (Exception e)
        {
            Debug.Log("[ZipUtility.GetConfigZoneDataFromZip]: " + e);
            _zip_file.Dispose();
            return null;
        }
    }

    private static bool MatchesZone(string entryName, string wanted)
    {
        // "/" + name with backslashes as slashes, compared without building the string.
        if (entryName.Length + 1 != wanted.Length || wanted[0] != '/') return false;
        for (var i = 0; i < entryName.Length; i++)
        {
            var c = entryName[i] == '\\' ? '/' : entryName[i];
            if (c != wanted[i + 1]) return false;
        }
        return true;
    }

    /// <summary>
    /// Reads a zone archive into memory: the folder map (folder key "/Config/…/" → its readable
    /// files' keys in archive order) and the file map (file key "/Config/" + entry name → text,
    /// UTF-8 unless a byte-order mark says otherwise). Only names containing ".json" or ".locate"
    /// and not ".meta" are read. Both maps are null when the archive is damaged (logged).
    /// Closes <paramref name="_zip_file"/>.
    /// </summary>
    /// <remarks>
    /// A file is listed under the folder it lies in. Listing by position (the files after the last
    /// folder entry) would put the zone's own files under its first subfolder.
    /// </remarks>
#pragma warning disable IDE0060 // the zone's path stays in the signature its callers use; keys come from the entry names
    public static (Dictionary<string, List<string>>? Folders, Dictionary<string, string>? Files) UnzipConfigZoneFromZip(
        Stream? _zip_file, string? configZonePath, string? _password)
#pragma warning restore IDE0060
    {
        if (_zip_file is null) return (null, null);
        var folders = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var reader = new ZipInputStream(_zip_file) { IsStreamOwner = true };
            if (!string.IsNullOrEmpty(_password)) reader.Password = _password;
            var buffer = new byte[ZoneBufferSize];
            using var content = new MemoryStream();
            ZipEntry? entry;
            while ((entry = reader.GetNextEntry()) is not null)
            {
                if (entry.IsDirectory) continue;
                var name = entry.Name.Replace('\\', '/');
                if (!IsConfigFile(name)) continue;
                content.SetLength(0);
                int n;
                while ((n = reader.Read(buffer, 0, buffer.Length)) > 0) content.Write(buffer, 0, n);
                content.Position = 0;
                var key = "/Config/" + name;
                files[key] = TextDecoding.Decode(content);
                var folder = "/Config/" + name[..(name.LastIndexOf('/') + 1)];
                if (!folders.TryGetValue(folder, out var list)) folders[folder] = list = new List<string>();
                if (!list.Contains(key)) list.Add(key);
            }
        }
        catch (Exception e)
        {
            Debug.Log("[ZipUtility.UnzipConfigZoneFromZip]: " + e);
            _zip_file.Dispose();
            return (null, null);
        }
        return (folders, files);
    }

    private static bool IsConfigFile(string name) =>
        (name.Contains(".json", StringComparison.Ordinal) || name.Contains(".locate", StringComparison.Ordinal))
        && !name.Contains(".meta", StringComparison.Ordinal);
}
