using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// The configuration tables from "cfg.zip": the archive is read into memory once, and each zone
/// (one inner archive per top folder of the tree) is unpacked the first time one of its files is
/// asked for. Paths are "/Config/…" and case-sensitive; folder paths end in "/". Main thread only.
/// </summary>
public sealed class ConfigManager : Singleton<ConfigManager>
{
    private const string ArchiveName = "cfg.zip";
    private const string Root = "/Config/";

    private readonly Dictionary<string, List<string>> _configListDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _filesPathDataDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _loadedDict = new(StringComparer.Ordinal);
    private bool _desktopArchiveTried;

    /// <summary>The whole configuration archive, kept for the life of the process.</summary>
    public byte[]? ConfigZip { get; private set; }

    /// <summary>True once the archive bytes are available; the boot component polls it and resets it.</summary>
    public bool isDone;

    /// <summary>Starts loading; the desktop build is ready at once and reads the archive when a zone is first asked for.</summary>
    public void StartLoadConfigZip()
    {
        isDone = false;
        if (Define.IsWinPc)
        {
            isDone = true;
            return;
        }
        LoadConfigZip();
    }

    /// <summary>Reads "cfg.zip" from the hot-update folder, else from the streaming assets (blocking).</summary>
    public void LoadConfigZip()
    {
        var hot = Path.Combine(PathHelper.AppHotfixResPath, ArchiveName);
        if (File.Exists(hot))
        {
            ConfigZip = File.ReadAllBytes(hot);
            isDone = true;
            return;
        }
        var bytes = SyncFileRead.Get(Path.Combine(PathHelper.AppResPath4Web, ArchiveName), out _);
        if (bytes is null)
        {
            Debug.Log(ConfigZip is not null ? "---------------ConfigZip loaded" : "***************ConfigZip null");
            return;
        }
        ConfigZip = bytes;
        isDone = true;
        Debug.Log("---------------ConfigZip loaded");
    }

    /// <summary>The text of the file <paramref name="path"/> ("/Config/hero/a.json"), or null.</summary>
    public string? GetConfig(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var normalised = path.Replace('\\', '/');
        var cut = normalised.LastIndexOf('/');
        if (cut < 0) return null;
        if (!CheckConfigZone(normalised[..cut] + "/")) return null;
        return _filesPathDataDict.GetValueOrDefault(path);
    }

    /// <summary>The texts of the files of the folder <paramref name="path"/> ("/Config/hero/"), in archive order, or null.</summary>
    public List<string>? GetConfigs(string path)
    {
        if (string.IsNullOrEmpty(path) || !CheckConfigZone(path)) return null;
        if (!_configListDict.TryGetValue(path, out var files)) return null;
        return Texts(files);
    }

    /// <summary>
    /// The files of <paramref name="main_path"/> with those of <paramref name="other_path"/> replacing
    /// them by file name: the other folder's files first, then the main folder's remaining ones.
    /// </summary>
    public List<string>? GetConfigsV2(string main_path, string other_path)
    {
        if (string.IsNullOrEmpty(main_path) || !CheckConfigZone(main_path)) return null;
        if (!_configListDict.TryGetValue(main_path, out var main)) return null;
        if (!string.IsNullOrEmpty(other_path)) CheckConfigZone(other_path);
        var other = other_path is null ? null : _configListDict.GetValueOrDefault(other_path);
        var result = new List<string>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (other is not null)
        {
            foreach (var p in other)
            {
                result.Add(p);
                names.Add(FileName(p));
            }
        }
        foreach (var p in main)
            if (!names.Contains(FileName(p))) result.Add(p);
        return Texts(result);
    }

    /// <summary>Unpacks the zone <paramref name="path"/> ("/Config/hero/") again; false when the archive, the zone or its data is missing.</summary>
    public bool InitConfigZone(string path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (ConfigZip is null && Define.IsWinPc && !_desktopArchiveTried)
        {
            _desktopArchiveTried = true;
            LoadConfigZip();
        }
        // An absent or empty archive is a failed zone, not an exception thrown into a script.
        if (ConfigZip is not { Length: > 0 } archive) return false;
        using var zone = ZipUtility.GetConfigZoneDataFromZip(new MemoryStream(archive, writable: false), path, ArchivePasswords.Resource);
        if (zone is null) return false;
        var (folders, files) = ZipUtility.UnzipConfigZoneFromZip(zone, path, null);
        if (folders is null || files is null) return false;
        foreach (var (k, v) in folders) _configListDict[k] = v;
        foreach (var (k, v) in files) _filesPathDataDict[k] = v;
        return true;
    }

    /// <summary>Diagnostic dump of both maps to the log.</summary>
    public void PrintConfig()
    {
        Debug.Log("--------------------print configListDict");
        foreach (var (folder, files) in _configListDict)
        {
            Debug.Log("key=" + folder);
            Debug.Log("--------------values");
            foreach (var f in files) Debug.Log(f);
        }
        Debug.Log("--------------------print filesPathDataDict");
        foreach (var (file, text) in _filesPathDataDict) Debug.Log("key=" + file + ", value=" + text);
    }

    /// <summary>
    /// The zone of a folder path is the folder itself, or its parent when it lies deeper than
    /// "/Config/x/": /Config/hero/ and /Config/hero/skins/ both belong to /Config/hero/. A zone is
    /// tried once through the lookups; a failed one stays failed.
    /// </summary>
    private bool CheckConfigZone(string path)
    {
        var p = path.EndsWith('/') ? path[..^1] : path;
        p = p.Replace('\\', '/');
        if (p.Count(c => c == '/') > 2) p = p[..p.LastIndexOf('/')];
        var zone = p + "/";
        if (!zone.StartsWith(Root, StringComparison.Ordinal)) return false;
        if (_loadedDict.ContainsKey(zone)) return true;
        _loadedDict[zone] = true;
        return InitConfigZone(zone);
    }

    private List<string> Texts(List<string> paths)
    {
        var texts = new List<string>(paths.Count);
        foreach (var p in paths)
            if (_filesPathDataDict.TryGetValue(p, out var t)) texts.Add(t);
        return texts;
    }

    private static string FileName(string path) => path[(path.LastIndexOf('/') + 1)..];
}
