using Arena.Engine;
using Arena.Engine.Hosting;
using ICSharpCode.SharpZipLib.Zip;

namespace Arena.Game;

/// <summary>
/// The game's scripts from "Luas.zip", unpacked once into memory. Lookups take the module path
/// below the archive's "Luas/" folder, extension included (hall/main.lua), and are case-sensitive.
/// Main thread only; the texts stay for the life of the process.
/// </summary>
public sealed class LuaFileManager
{
    private const string ArchiveName = "Luas.zip";
    private const string TopFolder = "Luas/";
    private const int CopyBufferSize = 128 * 1024;

    private static readonly WorldLocal<LuaFileManager> Instances = new(static () => new LuaFileManager());

    private readonly Dictionary<string, string> _luaFileDataDict = new(StringComparer.Ordinal);
    private readonly HashSet<string> _luaFilePathSet = new(StringComparer.Ordinal);
    private byte[]? _scriptZip;
    private string _scriptZipSource = ArchiveName;
    private bool _loadLuaScriptDone;

    /// <summary>The current world's script files, made on first use.</summary>
    public static LuaFileManager GetInstance() => Instances.Value;

    /// <summary>Forgets the current world's instance (test isolation).</summary>
    internal static void ResetInstance() => Instances.Reset();

    /// <summary>Locates, reads and unpacks "Luas.zip"; only the first call does any work (later calls answer true).</summary>
    public bool LoadLuaScriptZip()
    {
        if (_loadLuaScriptDone) return true;
        _loadLuaScriptDone = true;
        if (!GetScriptZip())
        {
            Debug.LogError("***********scriptZip == null");
            return false;
        }
        StartupTrace.Mark("script archive read");
        if (!UnzipLuaFiles(new MemoryStream(_scriptZip!, writable: false), ArchivePasswords.LuaScript))
        {
            // A damaged archive is an error of the install, so the line names the file that was read.
            Debug.LogError("*************LoadLuaScriptZip: UnzipLuaFiles error: " + _scriptZipSource);
            return false;
        }
        StartupTrace.Mark("script archive unpacked and decrypted");
        return true;
    }

    private bool GetScriptZip()
    {
        var hot = Path.Combine(PathHelper.AppHotfixResPath, ArchiveName);
        byte[]? bytes;
        string source;
        if (File.Exists(hot))
        {
            bytes = File.ReadAllBytes(hot);
            source = hot;
        }
        else
        {
            source = Path.Combine(PathHelper.AppResPath4Web, ArchiveName);
            bytes = SyncFileRead.Get(source, out _);
            if (bytes is null)
            {
                if (_scriptZip is not null) return true;
                Debug.LogError("**************load scriptZip fail");
                return false;
            }
        }
        _scriptZip = bytes;
        _scriptZipSource = source;
        return true;
    }

    /// <summary>The text of "Luas/" + <paramref name="path"/> (backslashes read as "/"), or null (logged) when absent.</summary>
    public string? GetFileDataFromZip(string path)
    {
        var key = (TopFolder + path).Replace('\\', '/');
        if (_luaFileDataDict.TryGetValue(key, out var text)) return text;
        Debug.Log("***********no luafile, path=" + path);
        return null;
    }

    /// <summary>Whether "Luas/" + <paramref name="path"/> exists; the path is used as given.</summary>
    public bool HasLuaFile(string path) => _luaFilePathSet.Contains(TopFolder + path);

    /// <summary>
    /// Unpacks every ".lua" entry of <paramref name="zipData"/> into memory. False (logged) on a
    /// wrong password or a damaged archive; entries read before the fault stay.
    /// </summary>
    public bool UnzipLuaFiles(Stream zipData, string? password)
    {
        var buffer = new byte[CopyBufferSize];
        try
        {
            using var reader = new ZipInputStream(zipData);
            if (!string.IsNullOrEmpty(password)) reader.Password = password;
            using var content = new MemoryStream();
            ZipEntry? entry;
            while ((entry = reader.GetNextEntry()) is not null)
            {
                var name = entry.Name.Replace('\\', '/');
                if (!name.EndsWith(".lua", StringComparison.Ordinal)) continue;
                content.SetLength(0);
                int n;
                while ((n = reader.Read(buffer, 0, buffer.Length)) > 0) content.Write(buffer, 0, n);
                content.Position = 0;
                _luaFileDataDict[name] = TextDecoding.Decode(content);
                _luaFilePathSet.Add(name);
            }
        }
        catch (Exception e)
        {
            Debug.LogError(e.ToString());
            return false;
        }
        return true;
    }

    /// <summary>Diagnostic dump of every stored path and text to the log.</summary>
    public void PrintAll()
    {
        Debug.Log("=================PrintAll");
        Debug.Log("------------print luaFilePathSet");
        foreach (var path in _luaFilePathSet) Debug.Log("path=" + path);
        Debug.Log("------------print luaFileDataDict");
        foreach (var (key, text) in _luaFileDataDict) Debug.Log("path=" + key + ", data=" + text);
    }
}
