using Arena.Engine;
using Arena.Engine.UI;

namespace Arena.Desktop.DeveloperScenes;

/// <summary>
/// Finds the sample UI packages for developer scenes: the program's streaming assets
/// ("UIPackages/NAME.json") when the build copied them there, else the repository's content/ui
/// folder above the program (a developer's checkout), and registers one with the world.
/// </summary>
internal static class SandboxPackages
{
    public static bool Register(World world, string name)
    {
        var folder = Find(world, name);
        if (folder is null)
        {
            world.Log.Error($"UI package '{name}' not found in the streaming assets' UIPackages nor in a content/ui folder above {AppContext.BaseDirectory}");
            return false;
        }
        var file = Path.Combine(folder, name + ".json");
        try
        {
            UIPackage.AddPackage(File.ReadAllText(file), image => UIPackage.ReadConfined(Path.Combine(folder, name), image), file);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            world.Log.Error($"UI package {file}: {e.Message}");
            return false;
        }
    }

    private static string? Find(World world, string name)
    {
        var shipped = Path.Combine(world.Folders.StreamingAssets, "UIPackages");
        if (File.Exists(Path.Combine(shipped, name + ".json"))) return shipped;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content", "ui");
            if (File.Exists(Path.Combine(content, name + ".json"))) return content;
        }
        return null;
    }
}
