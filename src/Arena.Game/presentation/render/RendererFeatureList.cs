using Arena.Engine;

namespace Arena.Game;

/// <summary>Placed in a scene, installs the game's renderer features into its world (see <see cref="RendererFeatures"/>).</summary>
public sealed class RendererFeatureList : Component
{
    protected override void Awake() => RendererFeatures.Install(World);
}
