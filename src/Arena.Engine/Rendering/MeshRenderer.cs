using Arena.Engine.Physics;

namespace Arena.Engine.Rendering;

/// <summary>
/// Draws a generated primitive (or a <see cref="Mesh"/> of primitives) with a colour, an
/// optional texture (a streaming-assets path) and an optional material; the drawn colour is
/// <see cref="Color"/> times the material's colour, its alpha also times the material's fades.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    public Color Color { get; set; } = Color.White;

    /// <summary>Texture file relative to the streaming assets, or null (a material's main texture wins).</summary>
    public string? Texture { get; set; }

    /// <summary>When set, drawn in place of <see cref="Shape"/>.</summary>
    public Mesh? Mesh { get; set; }

    public override Bounds Bounds
    {
        get
        {
            var m = Node.LocalToWorldMatrix;
            if (Mesh is not { PartCount: > 0 } mesh) return PrimitiveBounds.Of(Shape, m);
            var parts = mesh.Parts;
            var b = PrimitiveBounds.Of(parts[0].Shape, parts[0].Transform * m);
            for (var i = 1; i < parts.Count; i++) b = b.Encapsulate(PrimitiveBounds.Of(parts[i].Shape, parts[i].Transform * m));
            return b;
        }
    }
}
