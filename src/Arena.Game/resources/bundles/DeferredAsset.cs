using Arena.Engine.Assets;

namespace Arena.Game;

/// <summary>
/// A cache entry whose object is still the bundle's bytes in memory: decoded on its first
/// lookup and then replaced by the object, so a load costs reading and checking the file, and
/// each asset is decoded once, when something first asks for it.
/// </summary>
internal sealed class DeferredAsset(AssetBundle bundle, string name)
{
    public AssetBundle Bundle { get; } = bundle;

    public string Name { get; } = name;
}
