using Arena.Engine;
using Arena.Engine.Rendering;

namespace Arena.Game;

/// <summary>At the end of a base camera's frame, while dynamic resolution is active: "_DitherTexture" is copied, stretched, onto the camera target.</summary>
public sealed class ResizePass : DynamicResolutionPass
{
    public ResizePass(RenderFeatureFrame frame) : base(frame, RenderPassEvent.AfterRendering) { }

    public RenderTexture? ColorAttachment { get; private set; }

    public override void Execute(IRenderPassContext context)
    {
        ColorAttachment = context.CameraTarget;
        var dither = context.GetTemporary(BeforResizePass.DitherTexture, context.Width, context.Height, 32);
        context.Blit(dither, ColorAttachment);
        context.ReleaseTemporary(BeforResizePass.DitherTexture);
    }
}
