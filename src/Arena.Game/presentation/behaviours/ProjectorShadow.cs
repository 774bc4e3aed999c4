using Arena.Engine;
using Arena.Engine.Rendering;

namespace Arena.Game;

/// <summary>
/// A projected blob shadow: a capture camera on the projector's node draws the shadow casters of
/// <see cref="shadowMask"/> as a flat silhouette into a 1024 × 1024 texture that the projector casts.
/// </summary>
public sealed class ProjectorShadow : Component
{
    private const int TextureSize = 1024;

    /// <summary>Colour of the silhouette: the projector's shadow texture keeps white where nothing casts.</summary>
    private static readonly Color Silhouette = new(0f, 0f, 0f, 1f);

    public int shadowMask = Layers.AllMask;

    private Camera? _camera;
    private RenderTexture? _texture;

    public Camera? CaptureCamera => _camera;

    public RenderTexture? ShadowTexture => _texture;

    protected override void Awake()
    {
        var projector = Node.GetComponent<Projector>();
        _texture = new RenderTexture(TextureSize, TextureSize, "_ShadowTex");
        _camera = Node.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = projector?.OrthographicSize ?? _camera.OrthographicSize;
        _camera.CullingMask = shadowMask;
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.ClearColor = new Color(1f, 1f, 1f, 0f);
        _camera.ReplacementColor = Silhouette;
        _camera.AllowPostProcessing = false;
        // A camera with a target texture never draws to the screen: the renderer draws it into the
        // texture once per frame, after the frame's updates.
        _camera.TargetTexture = _texture;
        if (projector is not null) projector.Texture = _texture;
    }

    protected override void OnApplicationQuit()
    {
        if (Node.GetComponent<Projector>() is { } projector && ReferenceEquals(projector.Texture, _texture)) projector.Texture = null;
    }

    protected override void OnDestroy()
    {
        _texture?.Release();
        _texture = null;
    }
}
