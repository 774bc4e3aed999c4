namespace Arena.Engine.Assets;

/// <summary>Finds an asset by name where a node template came from (its bundle), so content can point at other assets.</summary>
public interface IAssetResolver
{
    /// <summary>The asset named <paramref name="name"/>, or null when there is none.</summary>
    object? ResolveAsset(string name);
}
