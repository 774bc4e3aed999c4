using Arena.Engine.Assets;

namespace Arena.Engine.Tests.Assets;

/// <summary>A component naming an asset of its bundle; records what it was given and when.</summary>
public sealed class ResolvingProbe : Component, IAssetReferencing
{
    public string Target { get; set; } = string.Empty;

    public object? Resolved;

    public bool ResolvedBeforeAwake;

    private bool _awake;

    public void ResolveAssets(IAssetResolver resolver)
    {
        Resolved = resolver.ResolveAsset(Target);
        ResolvedBeforeAwake = !_awake;
    }

    protected internal override void Awake() => _awake = true;
}
