using Arena.Engine;
using Arena.Engine.Content;
using Arena.Lua;

namespace Arena.Game;

/// <summary>A registry of templates by key, kept as long as the world (entries are replaced, never removed). Main thread.</summary>
[LuaExport]
public sealed class AssetManager : Singleton<AssetManager>
{
    private static readonly WorldLocal<Dictionary<string, object>> Prefabs = new(static () => new Dictionary<string, object>(StringComparer.Ordinal));

    /// <summary>The current world's templates by key.</summary>
    public static Dictionary<string, object> mPrefabs => Prefabs.Value;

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
