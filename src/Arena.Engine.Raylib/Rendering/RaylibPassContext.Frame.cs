using System.Numerics;
using Arena.Engine.Rendering;
using Arena.Engine.Raylib.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Material = Arena.Engine.Rendering.Material;
using RenderTexture = Arena.Engine.Rendering.RenderTexture;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// The per-frame part of the pass context: a frame size and a scene target that passes may set
/// for the rest of the camera's frame, and the five-pass "PostProcessing" program.
/// </summary>
internal sealed partial class RaylibPassContext
{
    public const string PostProcessingProgram = "PostProcessing";

    private int _frameWidth;
    private int _frameHeight;

    /// <summary>Where the camera's scene goes after the before-opaque passes, when a pass asked (else the camera target).</summary>
    public RenderTexture? RedirectTarget { get; private set; }

    public bool RedirectClear { get; private set; }

    // GPU targets every pixel of which holds alpha 1 since a pass wrote them whole (this frame,
    // and nothing but passes drew into them since): copying one stretched can replace the target
    // instead of mixing into it by alpha, which gives the same picture for less work.
    private readonly HashSet<uint> _opaque = new();

    /// <summary>Forgets what the last frame's passes set.</summary>
    public void BeginFrame()
    {
        _frameWidth = _frameHeight = 0;
        RedirectTarget = null;
        RedirectClear = false;
        _opaque.Clear();
    }

    /// <summary>Forgets which targets are opaque: called before anything of a new frame is drawn.</summary>
    public void ForgetOpaque() => _opaque.Clear();

    /// <summary>Something other than a pass drew into <paramref name="target"/>: its pixels' alpha is not known any more.</summary>
    public void Touched(RenderTexture2D target) => _opaque.Remove(target.Id);

    private bool IsOpaque(RenderTexture2D target) => _opaque.Contains(target.Id);

    private void SetOpaque(RenderTexture2D target, bool opaque)
    {
        if (opaque) _opaque.Add(target.Id);
        else _opaque.Remove(target.Id);
    }

    public void SetFrameSize(int width, int height)
    {
        _frameWidth = Math.Max(width, 1);
        _frameHeight = Math.Max(height, 1);
    }

    public void SetRenderTarget(RenderTexture target, bool clear)
    {
        ArgumentNullException.ThrowIfNull(target);
        RedirectTarget = target;
        RedirectClear = clear;
    }

    public void Blit(RenderTexture source, RenderTexture destination, Material material, int pass)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentNullException.ThrowIfNull(material);
        if (material.Shader != PostProcessingProgram || !_post.IsReady)
        {
            Blit(source, destination, material);
            return;
        }
        var from = Gpu(source);
        var to = Gpu(destination);
        if (PassTimes.Enabled) PassTimes.Begin($"{source.Name} -> {destination.Name} #{pass}", to.Texture.Width, to.Texture.Height);
        if (from.Id == to.Id)
        {
            var scratch = _targets.Temporary(3, from.Texture.Width, from.Texture.Height);
            Copy(from, scratch);
            from = scratch;
        }
        DrawPost(from, to, material, pass);
    }

    private void DrawPost(RenderTexture2D sourceTarget, RenderTexture2D target, Material? m, int pass)
    {
        var source = sourceTarget.Texture;
        if (m is not null && pass == 1)
        {
            // A step down: blur over the source's own texels, wider with _BlurRadius.
            var radius = 1f + Math.Max(m.GetFloat("_BlurRadius"), 0f);
            _post.Blur(new Vector2(radius / Math.Max(source.Width, 1), radius / Math.Max(source.Height, 1)));
        }
        else if (m is not null && pass == 0)
        {
            _post.BrightPass(m.GetFloat("_Threshold"));
        }
        DrawCounters.BeginTarget(target);
        var shaded = m is not null && pass is >= 0 and <= 4;
        if (shaded) _post.Begin();
        if (m is not null && pass is 2 or 3 or 4) ConfigurePostComposite(m, pass, target);
        DrawCounters.Draws++;
        DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height),
            new Rectangle(0, 0, target.Texture.Width, target.Texture.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (shaded) _post.End();
        EndTextureMode();
        SetOpaque(target, shaded || IsOpaque(sourceTarget));
    }

    private void ConfigurePostComposite(Material m, int pass, RenderTexture2D target)
    {
        var aspect = (float)target.Texture.Width / Math.Max(target.Texture.Height, 1);
        if (pass == 4)
        {
            // The colour comes in linear space; this picture is in gamma space.
            var c = m.GetColor("_VignettenColor");
            var gamma = new Vector4(ToGamma(c.R), ToGamma(c.G), ToGamma(c.B), c.A);
            _post.Composite(null, 0f, gamma,
                new Vector4(m.GetFloat("_VignetteIntensity"), m.GetFloat("_VignetteRoundess"), m.GetFloat("_VignetteSmoothness"), m.GetFloat("_BlackIntensity")), aspect);
            return;
        }
        var bloomTexture = m.GetTexture("BloomTex") ?? World.Current?.GetSystem<ShaderGlobals>()?.GetTexture("BloomTex");
        Texture2D? bloom = bloomTexture is RenderTexture b ? Gpu(b).Texture : null;
        _post.Composite(bloom, pass == 2 ? 1f : m.GetFloat("_Intensity"), Vector4.Zero, Vector4.Zero, aspect);
    }

    private static float ToGamma(float c) => c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
}
