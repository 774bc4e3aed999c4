/*
 * Draws one item as one raylib call, with the mesh and matrix taken from its shape and model, and
 * the colour and texture written into one of two shared materials.
 */
using Arena.Engine.Rendering;
using Arena.Engine.Raylib.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// One primitive through the lit or unlit material, with its texture resolved.
/// </summary>
internal sealed partial class SceneRenderer
{
    private unsafe void DrawItem(in DrawItem item)
    {
        var mesh = _meshes.Get(item.Shape, out var offset);
        var model = Handedness.ModelToGl(item.Model);
        if (!offset.IsIdentity) model *= offset;
        var material = item.Unlit ? _unlit : _material;
        // Maps is a pointer, so these writes land in the shared material and last until the next
        // item; colour and texture must both be set each time.
        var albedo = &material.Maps[(int)MaterialMapIndex.Albedo];
        albedo->Color = RaylibColors.From(item.Color);
        albedo->Texture = Resolve(item.Texture, item.TexturePath);
        DrawCounters.Draws++;
        Raylib_cs.Raylib.DrawMesh(mesh, material, model);
    }

    private Texture2D Resolve(Arena.Engine.Rendering.Texture? texture, string? path)
    {
        // A render texture the pool does not hold draws as plain colour.
        if (texture is Arena.Engine.Rendering.RenderTexture rt)
            return _targets.TryGet(rt, out var target) ? target.Texture : TextureCache.White;
        if (texture?.Path is { } p) return _textures.Get(p);
        return _textures.Get(path);
    }
}
