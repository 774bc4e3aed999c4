using System.Numerics;

namespace Arena.Engine.Rendering;

/// <summary>
/// Immediate drawing: meshes queued for the current frame only, without a node. The queue lives
/// in the current world's <see cref="FrameDrawQueue"/> and is emptied after the frame is drawn.
/// </summary>
public static class Graphics
{
    /// <summary>Draws <paramref name="mesh"/> this frame with <paramref name="matrix"/>, <paramref name="material"/> and on <paramref name="layer"/> (cameras cull by it).</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer = Layers.Default)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        World.RequireCurrent().GetOrAddSystem<FrameDrawQueue>().Add(new MeshDraw(mesh, matrix, material, layer));
    }
}
