using System.Numerics;
using Arena.Engine.Logging;
using Arena.Engine.Rendering;
using Arena.Engine.Storage;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Camera = Arena.Engine.Rendering.Camera;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// Draws what the loaded scenes describe: one walk over the active nodes collects cameras,
/// lights, mesh renderers and text labels into reused lists, then the main camera draws opaque
/// meshes, transparent ones back to front, and the frame's debug lines. Nothing is allocated
/// per frame once the lists have grown to the scene's size.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly record struct Transparent(MeshRenderer Renderer, float DistanceSquared);

    private static readonly Comparison<Transparent> FarthestFirst =
        static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);

    private readonly List<Node> _roots = new();
    private readonly List<MeshRenderer> _opaque = new();
    private readonly List<MeshRenderer> _blended = new();
    private readonly List<Transparent> _transparent = new();
    private readonly PrimitiveMeshes _meshes = new();
    private readonly TextureCache _textures;
    private readonly LitShader _shader;
    private Material _material;
    private Camera? _tagged;
    private Camera? _firstCamera;
    private Light? _light;

    public SceneRenderer(EngineFolders folders, EngineLog log)
    {
        _textures = new TextureCache(folders, log);
        _shader = new LitShader(log);
        _material = LoadMaterialDefault();
        _material.Shader = _shader.Shader;
    }

    /// <summary>Text labels found by the last <see cref="Collect"/>, in scene order.</summary>
    public List<TextLabel> Labels { get; } = new();

    /// <summary>The camera the last <see cref="Collect"/> chose: the first tagged "MainCamera", else the first.</summary>
    public Camera? MainCamera => _tagged ?? _firstCamera;

    public void Collect(World world)
    {
        _opaque.Clear();
        _blended.Clear();
        Labels.Clear();
        _tagged = _firstCamera = null;
        _light = null;
        var scenes = world.Scenes.LoadedScenes;
        for (var s = 0; s < scenes.Count; s++)
        {
            _roots.Clear();
            scenes[s].GetRootNodes(_roots);
            for (var i = 0; i < _roots.Count; i++) Visit(_roots[i]);
        }
        _roots.Clear();
    }

    private void Visit(Node node)
    {
        if (!node.ActiveInHierarchy) return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled) continue;
            switch (component)
            {
                case MeshRenderer r:
                    (r.Color.A < 1f ? _blended : _opaque).Add(r);
                    break;
                case Camera c:
                    if (_tagged is null && node.CompareTag(Camera.MainCameraTag)) _tagged = c;
                    _firstCamera ??= c;
                    break;
                case Light l:
                    _light ??= l;
                    break;
                case TextLabel t:
                    Labels.Add(t);
                    break;
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i]);
    }

    /// <summary>Clears the surface and draws the 3D scene from the main camera (black when there is none).</summary>
    public void Draw(World world)
    {
        var camera = MainCamera;
        if (camera is null)
        {
            ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        ClearBackground(RaylibColors.From(camera.ClearColor));
        var eye = camera.Node;
        var position = Handedness.ToGl(eye.Position);
        var view = new Camera3D(position, position + Handedness.ToGl(eye.Forward), Handedness.ToGl(eye.Up),
            camera.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(camera.NearClip, camera.FarClip);
        BeginMode3D(view);
        if (_light is { } light)
        {
            var toward = Handedness.ToGl(-light.Node.Forward);
            _shader.SetLight(Vector3.Normalize(toward), RaylibColors.Rgb(light.Color) * light.Intensity, RaylibColors.Rgb(light.Ambient));
        }
        else
        {
            _shader.SetLight(Vector3.UnitY, Vector3.Zero, Vector3.One);
        }

        var mask = camera.CullingMask;
        for (var i = 0; i < _opaque.Count; i++)
            if (Layers.Contains(mask, _opaque[i].Node.Layer)) DrawRenderer(_opaque[i]);

        _transparent.Clear();
        var eyeWorld = eye.Position;
        for (var i = 0; i < _blended.Count; i++)
        {
            var r = _blended[i];
            if (Layers.Contains(mask, r.Node.Layer))
                _transparent.Add(new Transparent(r, Vector3.DistanceSquared(r.Node.Position, eyeWorld)));
        }
        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarthestFirst);
            // Blended surfaces test depth but do not write it, so ones behind stay visible.
            Rlgl.DisableDepthMask();
            for (var i = 0; i < _transparent.Count; i++) DrawRenderer(_transparent[i].Renderer);
            Rlgl.EnableDepthMask();
            _transparent.Clear();
        }

        DrawDebugLines(world);
        EndMode3D();
    }

    private unsafe void DrawRenderer(MeshRenderer renderer)
    {
        var mesh = _meshes.Get(renderer.Shape, out var offset);
        var model = Handedness.ModelToGl(renderer.Node.LocalToWorldMatrix);
        if (!offset.IsIdentity) model *= offset;
        var albedo = &_material.Maps[(int)MaterialMapIndex.Albedo];
        albedo->Color = RaylibColors.From(renderer.Color);
        albedo->Texture = _textures.Get(renderer.Texture);
        Raylib_cs.Raylib.DrawMesh(mesh, _material, model);
    }

    private static void DrawDebugLines(World world)
    {
        if (world.GetSystem<DebugDraw>() is not { } debug) return;
        var lines = debug.Lines;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            DrawLine3D(Handedness.ToGl(line.From), Handedness.ToGl(line.To), RaylibColors.From(line.Color));
        }
    }

    public unsafe void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        // The material owns its maps array; the shader and textures were released above.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureCache.White;
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault() };
        UnloadMaterial(_material);
        _shader.Dispose();
    }
}
