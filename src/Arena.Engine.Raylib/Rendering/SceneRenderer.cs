using Arena.Engine.Effects;
using Arena.Engine.Logging;
using Arena.Engine.Rendering;
using Arena.Engine.Storage;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Camera = Arena.Engine.Rendering.Camera;
using Material = Raylib_cs.Material;
using Shader = Raylib_cs.Shader;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// Draws what the loaded scenes describe. One walk over the active nodes collects cameras,
/// lights, fog, renderers (as primitive draw items), effects, projectors and text labels into
/// reused lists. Then: capture cameras draw into their render textures; the main camera draws
/// (into a scaled target while render scale is active) opaque items, projectors, transparent
/// items back to front, effects and debug lines, then its overlay stack; the post stage adds
/// bloom and the vignette while stretching the picture onto the frame. Nothing is allocated per
/// frame once the lists have grown to the scene's size.
/// </summary>
internal sealed partial class SceneRenderer : IDisposable
{
    private static readonly Comparison<DrawItem> FarthestFirst = static (a, b) => b.SortKey.CompareTo(a.SortKey);

    private readonly List<Node> _roots = new();
    private readonly List<DrawItem> _items = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly List<LineRenderer> _lines = new();
    private readonly List<BeamEffect> _beams = new();
    private readonly List<Projector> _projectors = new();
    private readonly PrimitiveMeshes _meshes = new();
    private readonly TextureCache _textures;
    private readonly LitShader _shader;
    private readonly PostShader _post;
    private readonly RenderTargetPool _targets = new();
    private readonly Texture2D _dot;
    private readonly RaylibPassContext _passes;
    private Material _material;
    private Material _unlit;
    private Camera? _tagged;
    private Camera? _firstCamera;
    private Light? _light;
    private Fog? _fog;

    public SceneRenderer(EngineFolders folders, EngineLog log)
    {
        _textures = new TextureCache(folders, log);
        _shader = new LitShader(log);
        _unlitInstanced = new UnlitInstancedShader(log);
        _instanced = new InstancedPrimitives(_meshes);
        _post = new PostShader(log);
        _material = LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        // raylib's default program: colour times texture, no light and no fog.
        _unlit = LoadMaterialDefault();
        var image = GenImageGradientRadial(32, 32, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _dot = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(_dot, TextureFilter.Bilinear);
        _passes = new RaylibPassContext(_targets, _post, log);
    }

    /// <summary>Text labels found by the last <see cref="Collect"/>, in scene order.</summary>
    public List<TextLabel> Labels { get; } = new();

    /// <summary>The camera the last <see cref="Collect"/> chose: the first tagged "MainCamera", else the first.</summary>
    public Camera? MainCamera => _tagged ?? _firstCamera;

    public unsafe void Dispose()
    {
        DisposeBatching();
        _meshes.Dispose();
        _textures.Dispose();
        _targets.Dispose();
        _post.Dispose();
        UnloadTexture(_dot);
        // The material owns its maps array; the shader and textures were released above.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureCache.White;
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault() };
        UnloadMaterial(_material);
        _unlit.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureCache.White;
        UnloadMaterial(_unlit);
        _shader.Dispose();
    }
}
