namespace Arena.Engine.Rendering;

/// <summary>
/// The lightmaps the loaded scenes use; renderers point into this list with their lightmap index
/// and scale/offset. Bookkeeping only: nothing is baked, and the backend does not yet sample
/// lightmaps (surfaces are lit by the scene's light).
/// </summary>
public sealed class LightmapSettings : WorldSystem
{
    public List<LightmapData> Lightmaps { get; } = new();
}
