using Arena.Engine;
using Arena.Engine.Rendering;

namespace Arena.Game;

/// <summary>
/// Before opaque geometry, for base cameras while dynamic resolution is active: the frame's size
/// becomes the scaled size and the scene is drawn into "_DitherTexture" of that size, cleared to
/// black. <see cref="ResizePass"/> stretches it back at the end of the frame.
/// </summary>
public sealed class BeforResizePass : DynamicResolutionPass
{
    public const string DitherTexture = "_DitherTexture";
    private const int DitherDepthBits = 32;

    public BeforResizePass(RenderFeatureFrame frame, RenderPassEvent passEvent) : base(frame, passEvent) { }

    /// <summary>The scale of the frame being drawn.</summary>
    private static readonly WorldSetting<float> Scale = new(1f);

    public static float ScaleFactor
    {
        get => Scale.Value;
        private set => Scale.Value = value;
    }

    public int width { get; private set; }

    public int height { get; private set; }

    public int oldWidth { get; private set; }

    public int oldHeight { get; private set; }

    public override void Execute(IRenderPassContext context)
    {
        ScaleFactor = Frame.ScaleFactor;
        oldWidth = context.Width;
        oldHeight = context.Height;
        (width, height) = RenderScale.ScaledSize(oldWidth, oldHeight, ScaleFactor);
        context.SetFrameSize(width, height);
        var dither = context.GetTemporary(DitherTexture, width, height, DitherDepthBits);
        context.SetRenderTarget(dither, clear: true);
    }
}
