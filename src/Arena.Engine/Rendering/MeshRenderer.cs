namespace Arena.Engine.Rendering;

/// <summary>Draws a generated primitive with a colour and an optional texture (a streaming-assets path).</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    public Color Color { get; set; } = Color.White;

    /// <summary>Texture file relative to the streaming assets, or null.</summary>
    public string? Texture { get; set; }

    public bool CastShadows { get; set; } = true;
}
