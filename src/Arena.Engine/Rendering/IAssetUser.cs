namespace Arena.Engine.Rendering;

/// <summary>A component that refers to assets the engine cannot see by itself; it reports them so unloading unused assets keeps them.</summary>
public interface IAssetUser
{
    void AddAssetReferences(ISet<object> references);
}
