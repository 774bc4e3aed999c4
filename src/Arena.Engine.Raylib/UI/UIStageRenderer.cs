using System.Numerics;
using Arena.Engine.Logging;
using Arena.Engine.Raylib.Rendering;
using Arena.Engine.Rendering;
using Arena.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.UI;

/// <summary>
/// Draws the 3D content of a UI view's 3D loader where the loader sits in the view: an
/// orthographic camera spans the root view (one world unit per UI pixel, y up, looking along +Z
/// from z = 0), so a model placed in front of its holder shows at the loader's place. The
/// scene's depth means nothing to this camera, so depth testing is off and the content's parts
/// are drawn farthest first.
/// </summary>
internal sealed class UIStageRenderer : IDisposable
{
    private readonly record struct Part(MeshRenderer Renderer, float Depth);

    private static readonly Comparison<Part> FarthestFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    private readonly PrimitiveMeshes _meshes = new();
    private readonly LitShader _shader;
    private readonly List<MeshRenderer> _found = new();
    private readonly List<Part> _parts = new();
    private Raylib_cs.Material _material;

    public UIStageRenderer(EngineLog log)
    {
        _shader = new LitShader(log);
        _material = LoadMaterialDefault();
        _material.Shader = _shader.Shader;
    }

    /// <summary>Draws <paramref name="loader"/>'s content now (between 2D draws of the view).</summary>
    public void Draw(UILoader3D loader, UIRoot root)
    {
        if (loader.Content is not { IsAlive: true } content || !content.ActiveInHierarchy) return;
        _found.Clear();
        content.GetComponentsInChildren(_found);
        if (_found.Count == 0) return;
        _parts.Clear();
        for (var i = 0; i < _found.Count; i++)
            if (_found[i].IsActiveAndEnabled) _parts.Add(new Part(_found[i], _found[i].Node.Position.Z));
        _found.Clear();
        if (_parts.Count == 0) return;
        _parts.Sort(FarthestFirst);

        var eye = new Vector3(root.Width / 2, -root.Height / 2, 0);
        var camera = new Camera3D(Handedness.ToGl(eye), Handedness.ToGl(eye + Vector3.UnitZ), Vector3.UnitY, root.Height, CameraProjection.Orthographic);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(0.1, 100_000);
        BeginMode3D(camera);
        Rlgl.DisableDepthTest();
        _shader.SetLight(Vector3.Normalize(new Vector3(0.3f, 0.6f, 1f)), Vector3.One * 0.8f, Vector3.One * 0.45f);
        for (var i = 0; i < _parts.Count; i++) DrawPart(_parts[i].Renderer);
        // Ending 3D mode turns depth testing off again, as the 2D drawing that follows needs.
        EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000);
        _parts.Clear();
    }

    private unsafe void DrawPart(MeshRenderer renderer)
    {
        var mesh = _meshes.Get(renderer.Shape, out var offset);
        var model = Handedness.ModelToGl(renderer.Node.LocalToWorldMatrix);
        if (!offset.IsIdentity) model *= offset;
        var albedo = &_material.Maps[(int)MaterialMapIndex.Albedo];
        albedo->Color = RaylibColors.From(renderer.Color);
        albedo->Texture = TextureCache.White;
        DrawMesh(mesh, _material, model);
    }

    public unsafe void Dispose()
    {
        _meshes.Dispose();
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureCache.White;
        _material.Shader = new Raylib_cs.Shader { Id = Rlgl.GetShaderIdDefault() };
        UnloadMaterial(_material);
        _shader.Dispose();
    }
}
