using System.Text.Json;
using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// The development record of what each bundle's reference tables point to, "BundlesInfo.json"
/// under "Assets/Bundles" of the project folder: groups of bundle name → entries. This build has
/// no asset database, so lookups find the entry but return no asset.
/// </summary>
public static class BundlesInfoHelper
{
    public const string BundlesFolder = "Assets/Bundles";
    public const string FileName = "BundlesInfo.json";
    private const string PlaceholderList = ",\"selfObj\":[{\"key\":\"needDel\",\"alias\":null,\"path\":null,\"selfObj\":null}]";
    private const string NullList = ",\"selfObj\":null";

    /// <summary>The project folder the record lives under (the current folder unless set).</summary>
    public static string ProjectFolder { get; set; } = Environment.CurrentDirectory;

    /// <summary>The last record read.</summary>
    public static Dictionary<string, Dictionary<string, List<RefCtlObj>>> JsonInfo { get; private set; } = new(StringComparer.Ordinal);

    public static string FilePath => Path.Combine(ProjectFolder, BundlesFolder, FileName);

    /// <summary>Reads the record (empty when there is no file) and keeps it.</summary>
    public static Dictionary<string, Dictionary<string, List<RefCtlObj>>> GetBundlesInfo()
    {
        var path = FilePath;
        JsonInfo = File.Exists(path)
            ? JsonHelper.FromJson<Dictionary<string, Dictionary<string, List<RefCtlObj>>>>(File.ReadAllText(path)) ?? new(StringComparer.Ordinal)
            : new(StringComparer.Ordinal);
        return JsonInfo;
    }

    /// <summary>Logs the path of the entry <paramref name="key"/> of the bundle; answers nothing in this build.</summary>
    public static object? GetBundlesObject(string bundleName, string key)
    {
        var list = FindList(GetBundlesInfo(), bundleName);
        var entry = list?.Find(e => e.key == key);
        if (entry is not null) Debug.Log("BundlesInfo " + bundleName + " " + key + ": " + entry.path);
        return null;
    }

    /// <summary>Sets the path of every entry of the bundle with <paramref name="key"/>, then saves.</summary>
    public static void ChangeBundlesPathFromBundelsInfo(string bundleName, string key, string path)
    {
        var info = GetBundlesInfo();
        var list = FindList(info, bundleName) ?? throw new KeyNotFoundException("no bundle '" + bundleName + "' in " + FileName);
        foreach (var e in list)
            if (e.key == key) e.path = path;
        SaveBundlesInfo(info);
    }

    public static void ClearBundle(string bundleName)
    {
        var info = GetBundlesInfo();
        var list = FindList(info, bundleName) ?? throw new KeyNotFoundException("no bundle '" + bundleName + "' in " + FileName);
        list.Clear();
        SaveBundlesInfo(info);
    }

    public static void RemoveBundle(string bundleName, string key)
    {
        Debug.Log("开始移除：将【" + key + "】从【" + bundleName + "】移除，并将移除后的信息写入到BundlesInfo.json文件中");
        var info = GetBundlesInfo();
        var list = FindList(info, bundleName) ?? throw new KeyNotFoundException("no bundle '" + bundleName + "' in " + FileName);
        var i = list.FindIndex(e => e.key == key);
        if (i >= 0) list.RemoveAt(i);
        var path = SaveBundlesInfo(info);
        Debug.Log("写入完成：请到" + path + "路径文件中查看是否正确写入移除。");
    }

    /// <summary>
    /// Writes the record, dropping placeholder and empty nested lists, pretty-printed, non-ASCII
    /// kept readable. Written to a temporary file that then replaces the record, so a failed save
    /// leaves the previous record intact. Returns the file path, or null (logged) on failure.
    /// </summary>
    public static string? SaveBundlesInfo(Dictionary<string, Dictionary<string, List<RefCtlObj>>> obj)
    {
        var path = FilePath;
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var json = JsonHelper.ToJson(obj).Replace(PlaceholderList, string.Empty, StringComparison.Ordinal).Replace(NullList, string.Empty, StringComparison.Ordinal);
            File.WriteAllText(temp, JsonHelper.FormatJson(json), new System.Text.UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            Debug.LogError("SaveBundlesInfo failed: " + e.Message);
            try { File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return null;
        }
    }

    /// <summary>Does nothing in this build (it needs the editor's asset database).</summary>
#pragma warning disable IDE0060 // script-facing signature: scripts pass these arguments, this build has no use for them
    public static void AddBundle(string bundleName, object data) { }

    /// <summary>Does nothing in this build (it needs the editor's asset database).</summary>
    public static void GetRefCtlObjChild(RefCtlObj refObj, object gameObjct) { }
#pragma warning restore IDE0060

    private static List<RefCtlObj>? FindList(Dictionary<string, Dictionary<string, List<RefCtlObj>>> info, string bundleName)
    {
        foreach (var group in info.Values)
            if (group.TryGetValue(bundleName, out var list)) return list;
        return null;
    }
}
