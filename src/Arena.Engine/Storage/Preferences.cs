/*
 * Holds preferences in an in-memory dictionary that the constructor fills from a JSON file and
 * that Save writes back as a whole. Getters read the dictionary, while setters and deletions
 * change it and raise a dirty flag, which decides whether Save touches the disk. Each value keeps
 * its kind, int, float or string, in memory and in the file, so a key is readable only through the
 * getter of the kind last set.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Arena.Engine.Logging;

namespace Arena.Engine.Storage;

/// <summary>
/// Key-value preferences (int, float, text) persisted to one JSON file. Changes are kept in
/// memory until <see cref="Save"/> (also called at shutdown); the file is replaced atomically so
/// a crash mid-write never loses the previous copy.
/// </summary>
public sealed class Preferences
{
    private readonly string _path;
    private readonly EngineLog? _log;
    /// <summary>
    /// Values are boxed as int, float or string only, the three kinds Save can write.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public Preferences(string path, EngineLog? log = null)
    {
        _path = path;
        _log = log;
        Load();
    }

    public string FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// The stored kind must match exactly: after SetInt("a", 1), GetFloat("a") returns its default,
    /// not 1.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>Writes the file if anything changed since the last save.</summary>
    public void Save()
    {
        if (!_dirty) return;
        var root = new JsonObject();
        foreach (var (key, value) in _values)
        {
            // Each value is wrapped in an object naming its kind, because a bare JSON number would
            // not tell 2f from 2: the float is written as { "float": 2 } and so reads back as a
            // float.
            root[key] = value switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f },
                string s => new JsonObject { ["string"] = s },
                _ => null,
            };
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var temp = _path + ".tmp";
            File.WriteAllText(temp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(temp, _path, overwrite: true);
            // Cleared only after the move succeeds, so the next Save call tries again after a
            // failed one.
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Error($"preferences not saved to {_path}: {e.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(_path)) is not JsonObject root) return;
            foreach (var (key, node) in root)
            {
                // Entries without a usable kind are skipped, and since Save writes only what is in
                // memory, they vanish from the file at the next save that has changes.
                if (node is not JsonObject entry) continue;
                if (entry["int"] is JsonValue i && i.TryGetValue<int>(out var iv)) _values[key] = iv;
                else if (entry["float"] is JsonValue f && f.TryGetValue<float>(out var fv)) _values[key] = fv;
                else if (entry["string"] is JsonValue s && s.TryGetValue<string>(out var sv)) _values[key] = sv;
            }
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            // Keep the damaged file aside rather than overwrite what a user might recover.
            var aside = _path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Copy(_path, aside, overwrite: true); } catch (IOException) { }
            _log?.Error($"preferences file {_path} unreadable ({e.Message}); a copy is kept at {aside}");
        }
    }
}
