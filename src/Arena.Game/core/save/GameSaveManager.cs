using Arena.Engine;
using Arena.Engine.Storage;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// Text save files for scripts. A save folder is a folder below the save root (the hot-update
/// folder in the shipped build, the data folder in development and desktop builds); every "../"
/// is removed from the folder path and the result must still lie inside the root, and a save name
/// is a plain file name. Failures are logged: <see cref="SaveGame"/> answers false and
/// <see cref="LoadGame"/> "{}". Main thread.
/// </summary>
[LuaExport]
public sealed class GameSaveManager : Singleton<GameSaveManager>
{
    private const string Empty = "{}";

    /// <summary>Writes <paramref name="str"/> as the whole file <paramref name="saveName"/> in the save folder <paramref name="path"/>, creating it when missing.</summary>
    public bool SaveGame(string str, string path, string saveName)
    {
        if (!Define.IsAsync && !UsesDataFolder) return false;
        try
        {
            var file = SaveFile(path, saveName);
            if (file is null) return false;
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, str ?? string.Empty);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"SaveGame {path}{saveName} failed: {e.Message}");
            return false;
        }
    }

    /// <summary>The whole text of the save file, or "{}" when it is missing or unreadable.</summary>
    public string LoadGame(string path, string saveName)
    {
        try
        {
            var file = SaveFile(path, saveName);
            return file is not null && File.Exists(file) ? File.ReadAllText(file) : Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"LoadGame {path}{saveName} failed: {e.Message}");
            return Empty;
        }
    }

    /// <summary>Deletes the save file if it exists.</summary>
    public void DeletGameData(string path, string saveName)
    {
        try
        {
            var file = SaveFile(path, saveName);
            if (file is not null && File.Exists(file)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"DeletGameData {path}{saveName} failed: {e.Message}");
        }
    }

    /// <summary>Deletes the save folder with everything in it, if it exists; never the save root itself.</summary>
    public void DeletAllGameData(string path)
    {
        try
        {
            var folder = SaveFolder(path);
            if (folder is null) return;
            if (folder == SaveRoot)
            {
                Debug.LogError("DeletAllGameData refused: the path names the save root: " + path);
                return;
            }
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"DeletAllGameData {path} failed: {e.Message}");
        }
    }

    private static bool UsesDataFolder => Define.IsEditorMode || Define.IsWinPc;

    /// <summary>The folder save folders are confined to.</summary>
    internal static string SaveRoot => Path.GetFullPath(UsesDataFolder ? PathHelper.DataPath : PathHelper.AppHotfixResPath)
        .TrimEnd(Path.DirectorySeparatorChar);

    /// <summary>
    /// The save folder of <paramref name="path"/>, or null (logged) when it would leave the save
    /// root. "../" is stripped in every build so the documented "../OutPut/Save/" lands below the
    /// root rather than being refused.
    /// </summary>
    internal static string? SaveFolder(string? path)
    {
        if (!Define.IsAsync && !UsesDataFolder) return null;
        var relative = (path ?? string.Empty).Replace('\\', '/').Replace("../", string.Empty, StringComparison.Ordinal);
        var root = SaveRoot;
        if (relative.Trim('/').Length == 0) return root;
        var folder = EngineFolders.Confine(root, relative);
        if (folder is null)
        {
            Debug.LogError("save folder refused, it leaves the save root: " + path);
            return null;
        }
        return folder.TrimEnd(Path.DirectorySeparatorChar);
    }

    private static string? SaveFile(string path, string saveName)
    {
        if (!PlainFileName.IsValid(saveName))
        {
            Debug.LogError("save name refused, it must be a plain file name: " + saveName);
            return null;
        }
        var folder = SaveFolder(path);
        return folder is null ? null : Path.Combine(folder, saveName);
    }
}
