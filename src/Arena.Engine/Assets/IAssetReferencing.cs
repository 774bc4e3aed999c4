namespace Arena.Engine.Assets;

/// <summary>
/// A component whose serialised fields name other assets. Instantiating a template that came
/// from a bundle calls <see cref="ResolveAssets"/> after the fields are set and before Awake.
/// </summary>
public interface IAssetReferencing
{
    void ResolveAssets(IAssetResolver resolver);
}
