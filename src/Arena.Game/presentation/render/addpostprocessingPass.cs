/*
 * Draws the game's bloom and vignette into one picture, in place. ShouldRun picks the camera and
 * refreshes the shared frame values; Execute then reads those values, chooses the picture and runs
 * the enabled effects. Each effect copies the picture to a temporary texture and blits the result
 * back, so the vignette works on the bloomed picture. The material comes from the owning feature,
 * whose shader setting can switch the pass off.
 */
using Arena.Engine;
using Arena.Engine.Rendering;

namespace Arena.Game;

/// <summary>
/// Bloom over three halvings of the picture and a coloured vignette, drawn on the main base
/// camera's picture (the scaled one while dynamic resolution is active). Overlay cameras and
/// other cameras get none.
/// </summary>
public sealed class addpostprocessingPass : RenderPass
{
    /// <summary>
    /// These names are the keys by which temporaries are both requested and released, so the two
    /// calls must use the same constant.
    /// </summary>
    public const string RT = "PRT";
    public const string RT0 = "PRT0";
    public const string RT1 = "PRT1";
    public const string RT2 = "PRT2";
    public const string RT3 = "PRT3";
    public const string RT2_up = "PRT2_up";
    public const string RT1_up = "PRT1_up";
    public const string RT0_up = "PRT0_up";
    public const string RTf = "PRT_vignette";
    public const string BloomTex = "BloomTex";
    private const int DepthBits = 16;

    private readonly addpostprocessingPassFeature _feature;
    private readonly RenderFeatureFrame _frame;

    public addpostprocessingPass(addpostprocessingPassFeature feature, RenderFeatureFrame frame) : base(RenderPassEvent.AfterRenderingPostProcessing)
    {
        _feature = feature;
        _frame = frame;
    }

    /// <summary>
    /// Reads the stored material without creating it, so it stays null until Execute has first
    /// asked the feature for one.
    /// </summary>
    public Material? m_Material => _feature._Material;

    public override bool ShouldRun(Camera camera)
    {
        if (camera.RenderType != CameraRenderType.Base || _feature.shader is not { Length: > 0 }) return false;
        if (!ReferenceEquals(Camera.FindMain(camera.World), camera)) return false;
        // Refreshed only once the camera is accepted; Execute takes its switches and settings from
        // this frame.
        _frame.Refresh(camera.World);
        return true;
    }

    public override void Execute(IRenderPassContext context)
    {
        if (_feature.Material is not { } material) return;
        // Same name, size and depth as ResizePass requests at the end of the frame. That pass
        // stretches the texture onto the camera target and releases it, so it is not released
        // here.
        var source = _frame.DynamicResolution
            ? context.GetTemporary(BeforResizePass.DitherTexture, context.Width, context.Height, 32)
            : context.CameraTarget;
        var w = context.Width;
        var h = context.Height;
        if (_frame.Bloom) DrawBloom(context, material, source, w, h);
        if (_frame.Vignette) DrawVignette(context, material, source, w, h);
    }

    private void DrawBloom(IRenderPassContext context, Material material, RenderTexture source, int w, int h)
    {
        material.SetFloat("_Threshold", _frame.Threshold);
        material.SetFloat("_Intensity", _frame.Intensity);
        material.SetFloat("_BlurRadius", _frame.BlurRadius);
        var prt = context.GetTemporary(RT, w, h, DepthBits);
        var prt0 = context.GetTemporary(RT0, w, h, DepthBits);
        // A 1920x1080 picture gives 960x540, 480x270 and 240x135; a width of 5 divided by 8 would
        // be 0 and becomes 1.
        var prt1 = context.GetTemporary(RT1, Half(w, 2), Half(h, 2), DepthBits);
        var prt2 = context.GetTemporary(RT2, Half(w, 4), Half(h, 4), DepthBits);
        var prt3 = context.GetTemporary(RT3, Half(w, 8), Half(h, 8), DepthBits);
        var prt2Up = context.GetTemporary(RT2_up, Half(w, 4), Half(h, 4), DepthBits);
        var prt1Up = context.GetTemporary(RT1_up, Half(w, 2), Half(h, 2), DepthBits);
        var prt0Up = context.GetTemporary(RT0_up, w, h, DepthBits);
        // The last blit writes to source, so it needs this untouched copy to read from.
        context.Blit(source, prt);
        context.Blit(prt, prt0, material, 0);
        context.Blit(prt0, prt1, material, 1);
        context.Blit(prt1, prt2, material, 1);
        context.Blit(prt2, prt3, material, 1);
        // On the way up, BloomTex is set before each blit to the downsampled texture matching the
        // blit's input in size: prt3 with itself, then prt2 with prt2Up, then prt1 with prt1Up.
        material.SetTexture(BloomTex, prt3);
        context.Blit(prt3, prt2Up, material, 2);
        material.SetTexture(BloomTex, prt2);
        context.Blit(prt2Up, prt1Up, material, 2);
        material.SetTexture(BloomTex, prt1);
        context.Blit(prt1Up, prt0Up, material, 2);
        // The final pass combines the full-size end of the chain with the copied picture.
        material.SetTexture(BloomTex, prt0Up);
        context.Blit(prt, source, material, 3);
        context.ReleaseTemporary(RT);
        context.ReleaseTemporary(RT0);
        context.ReleaseTemporary(RT1);
        context.ReleaseTemporary(RT2);
        context.ReleaseTemporary(RT3);
        context.ReleaseTemporary(RT2_up);
        context.ReleaseTemporary(RT1_up);
        context.ReleaseTemporary(RT0_up);
    }

    private void DrawVignette(IRenderPassContext context, Material material, RenderTexture source, int w, int h)
    {
        material.SetFloat("_BlackIntensity", _frame.BlackIntensity);
        material.SetColor("_VignettenColor", _frame.VignetteColor.ToLinear());
        material.SetFloat("_VignetteIntensity", _frame.VignetteIntensity);
        material.SetFloat("_VignetteRoundess", _frame.VignetteRoundness);
        material.SetFloat("_VignetteSmoothness", _frame.VignetteSmoothness);
        var target = context.GetTemporary(RTf, w, h, DepthBits);
        // Copied first because the picture cannot be both input and target of the vignette blit.
        context.Blit(source, target);
        context.Blit(target, source, material, 4);
        context.ReleaseTemporary(RTf);
    }

    // Integer division as the chain's sizes are given, but never below one pixel.
    private static int Half(int size, int divisor) => Math.Max(size / divisor, 1);
}
