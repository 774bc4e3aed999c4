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
/// for the rest of the camera's frame, the five-pass "PostProcessing" program, and the shaded draws.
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
        _pendingClear = null;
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
        if (material.Shader != PostProcessingProgram || !_post.IsReady || pass is < 0 or > 4)
        {
            Blit(source, destination, pass is < 0 or > 4 ? null : material);
            return;
        }
        switch (pass)
        {
            case 0:
                _plan.Add(new BlitCommand { Op = BlitOp.Bright, Source = source, Destination = destination, Threshold = material.GetFloat("_Threshold") });
                return;
            case 1:
                // A step down: blur over the source's own texels, wider with _BlurRadius.
                var radius = 1f + Math.Max(material.GetFloat("_BlurRadius"), 0f);
                var step = new Vector2(radius / Math.Max(source.Width, 1), radius / Math.Max(source.Height, 1));
                _plan.Add(new BlitCommand { Op = BlitOp.Blur, Source = source, Destination = destination, BlurStep = step });
                return;
            case 4:
                // The colour comes in linear space; this picture is in gamma space.
                var c = material.GetColor("_VignettenColor");
                _plan.Add(new BlitCommand
                {
                    Op = BlitOp.Composite, Source = source, Destination = destination,
                    VignetteColor = new Vector4(ToGamma(c.R), ToGamma(c.G), ToGamma(c.B), c.A),
                    Vignette = new Vector4(material.GetFloat("_VignetteIntensity"), material.GetFloat("_VignetteRoundess"), material.GetFloat("_VignetteSmoothness"), material.GetFloat("_BlackIntensity")),
                });
                return;
            default:
                var bloom = material.GetTexture("BloomTex") ?? World.Current?.GetSystem<ShaderGlobals>()?.GetTexture("BloomTex");
                _plan.Add(new BlitCommand
                {
                    Op = BlitOp.Composite, Source = source, Destination = destination,
                    Bloom = bloom as RenderTexture, BloomIntensity = pass == 2 ? 1f : material.GetFloat("_Intensity"),
                });
                return;
        }
    }

    /// <summary>One shaded draw of the post program over the whole of <paramref name="target"/>.</summary>
    private void Shade(RenderTexture2D source, RenderTexture2D target, in BlitCommand command)
    {
        switch (command.Op)
        {
            case BlitOp.Bright:
                _post.BrightPass(command.Threshold);
                break;
            case BlitOp.Blur:
                _post.Blur(command.BlurStep);
                break;
            case BlitOp.Composite:
                Texture2D? bloom = command.Bloom is { } b ? Gpu(b).Texture : null;
                _post.Composite(bloom, command.BloomIntensity, command.VignetteColor, command.Vignette,
                    (float)target.Texture.Width / Math.Max(target.Texture.Height, 1), command.ClampBeforeVignette);
                break;
        }
        DrawCounters.BeginTarget(target);
        _post.Begin();
        DrawCounters.Draws++;
        DrawQuad(source.Texture, target);
        _post.End();
        EndTextureMode();
        // The post program writes opaque pixels over the whole target.
        SetOpaque(target, true);
    }

    private static void DrawQuad(Texture2D source, RenderTexture2D target) =>
        DrawTexturePro(source, new Rectangle(0, 0, source.Width, -source.Height),
            new Rectangle(0, 0, target.Texture.Width, target.Texture.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);

    private static float ToGamma(float c) => c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
}
