using Arena.Engine.Rendering;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// What a primitive draw needs bound besides its own matrix and colour: the mesh, the lit or
/// unlit program, the texture and the blend state. Draws with equal keys can go to GL as one
/// instanced draw. <see cref="Alone"/> marks a draw with state of its own; it never shares.
/// </summary>
internal readonly record struct DrawBatchKey(PrimitiveShape Shape, bool Unlit, uint Texture, bool Additive, bool Alone = false)
{
    /// <summary>
    /// The key of <paramref name="item"/> drawn with the GL texture <paramref name="texture"/>.
    /// A render texture is a capture camera's picture of this frame and draws alone, as does an
    /// item whose instancing program (lit or unlit) is missing.
    /// </summary>
    public static DrawBatchKey Of(in DrawItem item, uint texture, bool litInstancing, bool unlitInstancing)
    {
        var alone = item.Texture is RenderTexture || !(item.Unlit ? unlitInstancing : litInstancing);
        return new DrawBatchKey(item.Shape, item.Unlit, texture, item.Additive, alone);
    }
}
