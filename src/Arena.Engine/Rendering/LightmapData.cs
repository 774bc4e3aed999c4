namespace Arena.Engine.Rendering;

/// <summary>One entry of the lightmap list: the baked colour texture (and an optional direction texture).</summary>
public sealed class LightmapData
{
    public Texture? LightmapColor { get; set; }

    public Texture? LightmapDirection { get; set; }
}
