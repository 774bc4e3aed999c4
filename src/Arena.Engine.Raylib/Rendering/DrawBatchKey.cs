using Arena.Engine.Rendering;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// What a primitive draw needs bound besides its own matrix and colour: the mesh, the lit or
/// unlit program, the texture and the blend state. Draws with equal keys can go to GL as one
/// instanced draw. <see cref="Alone"/> marks a draw with state of its own; it never shares.
/// </summary>
internal readonly record struct DrawBatchKey(PrimitiveShape Shape, bool Unlit, uint Texture, bool Additive, bool Alone = false);
