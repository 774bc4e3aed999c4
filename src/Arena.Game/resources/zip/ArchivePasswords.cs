using System.Text.Json;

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
    public static string SettingsFile => Path.Combine(AppContext.BaseDirectory, "settings", "archives.json");

    /// <summary>The password of the script archive "Luas.zip".</summary>
    public static string LuaScript => Values.Value.Lua;

    /// <summary>The password of "cfg.zip" and of every downloaded resource package.</summary>
    public static string Resource => Values.Value.Resource;

    private static (string, string) Load()
    {
        string? lua = null, resource = null;
        var file = SettingsFile;
        if (File.Exists(file))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                lua = ReadString(doc.RootElement, LuaScriptKey);
                resource = ReadString(doc.RootElement, ResourceKey);
            }
            catch (JsonException e)
            {
                throw new InvalidOperationException($"archive settings file '{file}' is not valid JSON (line {e.LineNumber})");
            }
        }
        lua = Override(LuaScriptVariable) ?? lua;
        resource = Override(ResourceVariable) ?? resource;
        if (string.IsNullOrEmpty(lua))
            throw new InvalidOperationException($"the script archive password is not set: '{LuaScriptKey}' in '{file}' or the variable {LuaScriptVariable}");
        if (string.IsNullOrEmpty(resource))
            throw new InvalidOperationException($"the resource archive password is not set: '{ResourceKey}' in '{file}' or the variable {ResourceVariable}");
        return (lua, resource);
    }

    private static string? ReadString(JsonElement root, string key) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()
            : null;

    private static string? Override(string variable)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrEmpty(value) ? null : value;
    }
}
