using System.Numerics;
using Arena.Engine.Logging;
using Arena.Engine.Rendering;
using Arena.Engine.Raylib.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Camera = Arena.Engine.Rendering.Camera;
using Material = Arena.Engine.Rendering.Material;
using RenderTexture = Arena.Engine.Rendering.RenderTexture;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// Runs the engine's render passes on raylib targets. The camera target stands for whichever GPU
/// target the camera is drawing into this frame; temporaries are engine render textures kept by
/// name, so a steady frame makes no new objects. Blits happen outside any open texture mode.
/// </summary>
internal sealed partial class RaylibPassContext : IRenderPassContext
{
    private readonly RenderTargetPool _targets;
    private readonly PostShader _post;
    private readonly EngineLog _log;
    private readonly Dictionary<string, RenderTexture> _temporaries = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly RenderTexture _cameraTarget = new(1, 1, "_CameraTarget");
    private RenderTexture2D _cameraGpu;
    private Camera? _camera;

    public RaylibPassContext(RenderTargetPool targets, PostShader post, EngineLog log)
    {
        _targets = targets;
        _post = post;
        _log = log;
    }

    public Camera Camera => _camera ?? throw new InvalidOperationException("no camera is rendering");

    public int Width => _frameWidth > 0 ? _frameWidth : _cameraTarget.Width;

    public int Height => _frameHeight > 0 ? _frameHeight : _cameraTarget.Height;

    public RenderTexture CameraTarget => _cameraTarget;

    public RenderTexture FrameTarget => RedirectTarget ?? _cameraTarget;

    /// <summary>Points the context at <paramref name="camera"/> drawing into <paramref name="target"/>.</summary>
    public void Begin(Camera camera, RenderTexture2D target)
    {
        _camera = camera;
        _cameraGpu = target;
        _cameraTarget.SetSize(target.Texture.Width, target.Texture.Height);
    }

    // raylib's render textures always carry a depth buffer, so every request is served by one.
    public RenderTexture GetTemporary(string name, int width, int height, int depthBits) => GetTemporary(name, width, height);

    public RenderTexture GetTemporary(string name, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_temporaries.TryGetValue(name, out var t))
        {
            t = new RenderTexture(width, height, name);
            _temporaries[name] = t;
            // Owned here for the window's life, not by any node: keep unused-asset sweeps off it.
            World.Current?.GetOrAddSystem<AssetRegistry>().Hold(t);
        }
        t.SetSize(Math.Max(width, 1), Math.Max(height, 1));
        return t;
    }

    public void ReleaseTemporary(string name)
    {
        // Kept for the next frame: re-making GPU targets every frame is what a pool avoids.
    }

    public void Blit(RenderTexture source, RenderTexture destination, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        var from = Gpu(source);
        var to = Gpu(destination);
        if (PassTimes.Enabled) PassTimes.Begin($"{source.Name} -> {destination.Name} {material?.Shader ?? "Copy"}", to.Texture.Width, to.Texture.Height);
        if (from.Id == to.Id)
        {
            var scratch = _targets.Temporary(3, from.Texture.Width, from.Texture.Height);
            Copy(from, scratch);
            from = scratch;
        }
        if ((material?.Shader ?? "Copy") == "Copy") Copy(from, to);
        else Draw(from, to, material);
    }

    internal RenderTexture2D Gpu(RenderTexture texture) => ReferenceEquals(texture, _cameraTarget) ? _cameraGpu : _targets.For(texture);

    /// <summary>
    /// A plain copy: the framebuffer blit when the sizes match; else a stretched quad, which mixes
    /// by the source's alpha, or the stretching blit where that gives the same picture (a source
    /// known to be opaque all over).
    /// </summary>
    private void Copy(RenderTexture2D source, RenderTexture2D target)
    {
        if (GlBlit.Between(source, target) || (IsOpaque(source) && GlBlit.Stretch(source, target)))
        {
            DrawCounters.Draws++;
            SetOpaque(target, IsOpaque(source));
            return;
        }
        Draw(source, target, null);
    }

    private void Draw(RenderTexture2D sourceTarget, RenderTexture2D target, Material? material)
    {
        var source = sourceTarget.Texture;
        var program = material?.Shader ?? "Copy";
        var useShader = _post.IsReady && program != "Copy";
        if (useShader && !Configure(program, material!, target)) useShader = false;
        DrawCounters.BeginTarget(target);
        if (useShader) _post.Begin();
        if (useShader && program == "Composite") ConfigureComposite(material!, target);
        DrawCounters.Draws++;
        DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height),
            new Rectangle(0, 0, target.Texture.Width, target.Texture.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (useShader) _post.End();
        EndTextureMode();
        // The post program writes opaque pixels over the whole target; a blended quad leaves the
        // target opaque only when what it drew was.
        SetOpaque(target, useShader || IsOpaque(sourceTarget));
    }

    private bool Configure(string program, Material m, RenderTexture2D target)
    {
        switch (program)
        {
            case "BrightPass":
                _post.BrightPass(m.GetFloat("_Threshold"));
                return true;
            case "Blur":
                var radius = m.GetFloat("_BlurRadius");
                _post.Blur(new Vector2(m.GetFloat("_DirectionX") * radius / target.Texture.Width, m.GetFloat("_DirectionY") * radius / target.Texture.Height));
                return true;
            case "Composite":
                return true;
            default:
                if (_warned.Add(program)) _log.Warning($"render pass blit: no program '{program}'; copying instead");
                return false;
        }
    }

    private void ConfigureComposite(Material m, RenderTexture2D target)
    {
        Texture2D? bloom = m.GetTexture("_BloomTex") is RenderTexture b ? Gpu(b).Texture : null;
        var c = m.GetColor("_VignettenColor");
        _post.Composite(bloom, m.GetFloat("_Intensity"), new Vector4(c.R, c.G, c.B, c.A),
            new Vector4(m.GetFloat("_VignetteIntensity"), m.GetFloat("_VignetteRoundess"), m.GetFloat("_VignetteSmoothness"), m.GetFloat("_BlackIntensity")),
            (float)target.Texture.Width / Math.Max(target.Texture.Height, 1));
    }
}
