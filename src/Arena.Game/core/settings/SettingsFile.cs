using System.Text.Json;

namespace Arena.Game;

/// <summary>
/// One JSON settings file beside the program ("settings/NAME.json"), with environment variables
/// that win over its members. Settings hold secrets (passwords, tokens, keys): nothing here logs or
/// reports a value, only the file and the member names.
/// </summary>
internal sealed class SettingsFile
{
    private readonly JsonElement _root;

    private SettingsFile(string path, JsonElement root)
    {
        Path = path;
        _root = root;
    }

    public string Path { get; }

    /// <summary>The full path of "settings/<paramref name="fileName"/>" beside the program.</summary>
    public static string Beside(string fileName) => System.IO.Path.Combine(AppContext.BaseDirectory, "settings", fileName);

    /// <summary>Reads the file; a missing file reads as empty, a damaged one is an error naming it.</summary>
    public static SettingsFile Read(string path, string what)
    {
        if (!File.Exists(path)) return new SettingsFile(path, default);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return new SettingsFile(path, doc.RootElement.Clone());
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"{what} file '{path}' is not valid JSON (line {e.LineNumber})");
        }
    }

    /// <summary>The object member <paramref name="name"/>, if the file has one.</summary>
    public JsonElement? Section(string name) =>
        _root.ValueKind == JsonValueKind.Object && _root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Object ? v : null;

    /// <summary>The text member <paramref name="key"/>, with <paramref name="variable"/> (when set and not empty) taking precedence.</summary>
    public string? Text(string key, string? variable = null) => Override(variable) ?? Text(_root, key);

    public static string? Text(JsonElement element, string key) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()
            : null;

    private static string? Override(string? variable)
    {
        if (variable is null) return null;
        var value = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrEmpty(value) ? null : value;
    }
}
