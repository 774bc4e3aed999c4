/*
 * Serves render passes as their context while turning each request into a line of text in Journal.
 * RunFrame sends a pipeline through its three events with this object, and tests compare the
 * journal with expected lines. The wording and order of those lines are therefore a contract:
 * changing a format string breaks the comparisons. Textures, the current target and the frame size
 * are still tracked, because passes read them back.
 */
using Arena.Engine.Rendering;

namespace Arena.Game.Tests.presentation.render;

/// <summary>A pass context that records what passes ask of it, in order, instead of drawing.</summary>
internal sealed class RecordingPassContext(Camera camera, int width, int height) : IRenderPassContext
{
    /// <summary>
    /// Keyed by name and kept after a release, so asking for a name again gives the same texture
    /// object.
    /// </summary>
    private readonly Dictionary<string, RenderTexture> _temporaries = new();
    private int _frameWidth;
    private int _frameHeight;

    public List<string> Journal { get; } = new();

    public Camera Camera { get; set; } = camera;

    /// <summary>
    /// Zero means no pass has set a frame size yet, and the constructor's size applies. After
    /// SetFrameSize(960, 540) this answers 960.
    /// </summary>
    public int Width => _frameWidth > 0 ? _frameWidth : width;

    public int Height => _frameHeight > 0 ? _frameHeight : height;

    public RenderTexture CameraTarget { get; } = new(width, height, "camera");

    public RenderTexture? RenderTarget { get; private set; }

    public RenderTexture FrameTarget => RenderTarget ?? CameraTarget;

    public RenderTexture GetTemporary(string name, int w, int h) => GetTemporary(name, w, h, 0);

    public RenderTexture GetTemporary(string name, int w, int h, int depthBits)
    {
        Journal.Add($"get {name} {w}x{h} d{depthBits}");
        if (!_temporaries.TryGetValue(name, out var t)) _temporaries[name] = t = new RenderTexture(w, h, name);
        // Needed for a texture found in the dictionary, which may have been made at another size.
        t.SetSize(w, h);
        return t;
    }

    public void ReleaseTemporary(string name) => Journal.Add($"release {name}");

    /// <summary>
    /// The material is not journalled. The overload with a pass index adds "#3" or the like, which
    /// is how tests tell the two apart.
    /// </summary>
    public void Blit(RenderTexture source, RenderTexture destination, Material? material = null) =>
        Journal.Add($"blit {source.Name}->{destination.Name}");

    public void Blit(RenderTexture source, RenderTexture destination, Material material, int pass) =>
        Journal.Add($"blit {source.Name}->{destination.Name} #{pass}");

    public void SetFrameSize(int w, int h)
    {
        // CameraTarget keeps its own size; only Width and Height change.
        _frameWidth = w;
        _frameHeight = h;
        Journal.Add($"size {w}x{h}");
    }

    public void SetRenderTarget(RenderTexture target, bool clear)
    {
        RenderTarget = target;
        Journal.Add($"target {target.Name}{(clear ? " cleared" : "")}");
    }

    /// <summary>Runs the pipeline's three frame points for the camera, as a window backend does.</summary>
    public void RunFrame(RenderPipeline pipeline)
    {
        pipeline.Execute(RenderPassEvent.BeforeRenderingOpaques, this);
        pipeline.Execute(RenderPassEvent.AfterRenderingPostProcessing, this);
        pipeline.Execute(RenderPassEvent.AfterRendering, this);
    }

    /// <summary>
    /// Callers end the prefix with a space: "PRT " matches only PRT, while "PRT" would also take in
    /// PRT0 and PRT_vignette.
    /// </summary>
    public IEnumerable<string> Sizes(string prefix) => Journal.Where(j => j.StartsWith("get " + prefix, StringComparison.Ordinal));
}
