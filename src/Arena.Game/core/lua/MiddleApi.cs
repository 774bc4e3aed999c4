using Arena.Engine;
using Arena.Engine.Storage;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// The scripts' grab-bag of platform services. This file holds script file access; every
/// operation is script-callable and runs on the main thread.
/// </summary>
[LuaExport]
public sealed partial class MiddleApi : Singleton<MiddleApi>
{
    private const string CoreFolder = "LuaCore";

    /// <summary>
    /// The text of a game script: in development mode the loose file data path + "/Logic/Luas/" +
    /// <paramref name="luaName"/> (a failed read propagates), otherwise the archive's text (null when absent).
    /// </summary>
    public string? getFileDataFromScript(string luaName)
    {
        if (!Define.IsEditorMode) return LuaFileManager.GetInstance().GetFileDataFromZip(luaName);
        var path = DevelopmentScriptPath(luaName)
            ?? throw new ArgumentException($"MiddleApi.getFileDataFromScript: script name leaves the script folder: {luaName}", nameof(luaName));
        return File.ReadAllText(path);
    }

    /// <summary>Whether a game script exists (development mode: whether its loose file can be read).</summary>
    public bool hasScriptFile(string luaName)
    {
        if (!Define.IsEditorMode) return LuaFileManager.GetInstance().HasLuaFile(luaName);
        var path = DevelopmentScriptPath(luaName);
        if (path is null) return false;
        try
        {
            File.ReadAllBytes(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The raw bytes of streaming assets "LuaCore"/<paramref name="luaName"/>, read synchronously; null when unreadable or outside that folder.</summary>
    public byte[]? GetFileDataFromByte(string luaName)
    {
        var root = Path.Combine(PathHelper.AppResPath, CoreFolder);
        var path = EngineFolders.Confine(root, luaName);
        if (path is null)
        {
            Debug.LogError("MiddleApi.GetFileDataFromByte: name leaves the LuaCore folder: " + luaName);
            return null;
        }
        return SyncFileRead.Get(path, out _);
    }

    private static string? DevelopmentScriptPath(string luaName) =>
        EngineFolders.Confine(Path.Combine(PathHelper.DataPath, "Logic", "Luas"), luaName);
}
