using Arena.Engine.Assets;
using Arena.Lua;

namespace Arena.Game;

/// <summary>One loaded bundle as the bundle manager counts it.</summary>
[LuaExport]
public sealed class ABInfo
{
    public ABInfo(string name, AssetBundle? assetBundle)
    {
        Name = name;
        AssetBundle = assetBundle;
        RefCount = 1;
    }

    /// <summary>The name it is registered under (empty once destroyed).</summary>
    public string Name { get; set; }

    /// <summary>Outstanding loads.</summary>
    public int RefCount { get; set; }

    /// <summary>The loaded file; null when registered without one (asset-database mode).</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Unloads the bundle file, keeping every object already taken from it alive.</summary>
    public void Dispose()
    {
        AssetBundle?.Unload(false);
        AssetBundle = null;
        RefCount = 0;
        Name = string.Empty;
    }
}
