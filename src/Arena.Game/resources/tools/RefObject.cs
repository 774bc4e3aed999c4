using Arena.Engine;
using Arena.Engine.Assets;

namespace Arena.Game;

/// <summary>
/// Holds references to assets so they stay with a node; it does nothing else. Templates name
/// them in <see cref="assets"/>, which are resolved into <see cref="objects"/> in that order.
/// </summary>
public sealed class RefObject : Component, IAssetReferencing
{
#pragma warning disable IDE1006
    public List<object> objects { get; set; } = new();

    /// <summary>Names of the template's assets appended to <see cref="objects"/> when it is instantiated.</summary>
    public List<string> assets { get; set; } = new();

    public int clearFlag { get; set; }
#pragma warning restore IDE1006

    public void ResolveAssets(IAssetResolver resolver)
    {
        if (objects.Count > 0) return;
        foreach (var name in assets)
            if (resolver.ResolveAsset(name) is { } asset) objects.Add(asset);
    }
}
