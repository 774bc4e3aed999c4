namespace Arena.Game;

/// <summary>
/// The two archive passwords, shared by the packer and the loaders. They are settings, never code:
/// read once from "settings/archives.json" beside the program, each overridable by an environment
/// variable (<see cref="LuaScriptVariable"/>, <see cref="ResourceVariable"/>). The values are never
/// logged; failures name the setting, not its value.
/// </summary>
public static class ArchivePasswords
{
    public const string LuaScriptVariable = "ARENA_LUAS_ZIP_PASSWORD";
    public const string ResourceVariable = "ARENA_RESOURCE_ZIP_PASSWORD";

    private const string LuaScriptKey = "luaScriptArchivePassword";
    private const string ResourceKey = "resourceArchivePassword";

    private static readonly Lazy<(string Lua, string Resource)> Values = new(Load);

    /// <summary>Where the settings file is looked for.</summary>
    public static string SettingsFile => Arena.Game.SettingsFile.Beside("archives.json");

    /// <summary>The password of the script archive "Luas.zip".</summary>
    public static string LuaScript => Values.Value.Lua;

    /// <summary>The password of "cfg.zip" and of every downloaded resource package.</summary>
    public static string Resource => Values.Value.Resource;

    private static (string, string) Load()
    {
        var file = Arena.Game.SettingsFile.Read(SettingsFile, "archive settings");
        var lua = file.Text(LuaScriptKey, LuaScriptVariable);
        var resource = file.Text(ResourceKey, ResourceVariable);
        if (string.IsNullOrEmpty(lua))
            throw new InvalidOperationException($"the script archive password is not set: '{LuaScriptKey}' in '{file.Path}' or the variable {LuaScriptVariable}");
        if (string.IsNullOrEmpty(resource))
            throw new InvalidOperationException($"the resource archive password is not set: '{ResourceKey}' in '{file.Path}' or the variable {ResourceVariable}");
        return (lua, resource);
    }
}
