using Arena.Engine;
using Arena.Engine.Content;
using Arena.Lua;

namespace Arena.Game;

/// <summary>A registry of templates by key, kept for the whole run (entries are replaced, never removed). Main thread.</summary>
[LuaExport]
public sealed class AssetManager : Singleton<AssetManager>
{
    public static readonly Dictionary<string, object> mPrefabs = new(StringComparer.Ordinal);

    public void AddPrefab(string key, object obj)
    {
        mPrefabs[key] = obj;
        Debug.Log("AddPrefab: " + key);
    }

    /// <summary>The template of <paramref name="key"/>; null when it is another kind of asset, or (logged) when the key is unknown.</summary>
    public NodeTemplate? GetPrefab(string key)
    {
        if (mPrefabs.TryGetValue(key, out var obj)) return obj as NodeTemplate;
        Debug.Log("没有对应Key值:" + key);
        return null;
    }
}
