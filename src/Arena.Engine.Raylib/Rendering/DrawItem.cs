using System.Numerics;
using Arena.Engine.Rendering;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>One primitive to draw this frame: shape, engine world matrix, colour, texture, layer and flags.</summary>
internal struct DrawItem
{
    public PrimitiveShape Shape;
    public Matrix4x4 Model;
    public Color Color;
    public Arena.Engine.Rendering.Texture? Texture;
    public string? TexturePath;
    public int Layer;
    public bool Blended;
    /// <summary>Added onto the picture (light, glow) rather than mixed by alpha; always also <see cref="Blended"/>.</summary>
    public bool Additive;
    public bool CastShadows;
    public bool Unlit;
    public float SortKey;
}
