using Arena.Engine.Rendering;

namespace Arena.Desktop.DeveloperScenes;

/// <summary>
/// A render pass written against the engine's pass interface: after post-processing, before the
/// picture is brought back from a render scale, it keeps the brightest parts of the picture at
/// quarter size, blurs them and adds them back, giving the light sources a second, wider halo.
/// </summary>
public sealed class SandboxGlowPass : RenderPass
{
    private readonly Material _bright = new("BrightPass", "glow bright");
    private readonly Material _blurX = new("Blur", "glow blur x");
    private readonly Material _blurY = new("Blur", "glow blur y");
    private readonly Material _composite = new("Composite", "glow composite");

    public SandboxGlowPass() : base(RenderPassEvent.AfterRenderingPostProcessing)
    {
        _bright.SetFloat("_Threshold", 0.75f);
        _blurX.SetFloat("_BlurRadius", 1.5f);
        _blurX.SetFloat("_DirectionX", 1f);
        _blurY.SetFloat("_BlurRadius", 1.5f);
        _blurY.SetFloat("_DirectionY", 1f);
        _composite.SetFloat("_Intensity", 0.8f);
    }

    public override void Execute(IRenderPassContext context)
    {
        // The picture as it stands before it is brought back to the camera's size: at a render
        // scale that is the scaled target, so the halo is made at the frame's own size and is
        // stretched with the rest of the picture.
        var frame = context.FrameTarget;
        var w = Math.Max(context.Width / 4, 1);
        var h = Math.Max(context.Height / 4, 1);
        var a = context.GetTemporary("GlowA", w, h);
        var b = context.GetTemporary("GlowB", w, h);
        context.Blit(frame, a, _bright);
        context.Blit(a, b, _blurX);
        context.Blit(b, a, _blurY);
        _composite.SetTexture("_BloomTex", a);
        context.Blit(frame, frame, _composite);
        context.ReleaseTemporary("GlowA");
        context.ReleaseTemporary("GlowB");
    }
}
