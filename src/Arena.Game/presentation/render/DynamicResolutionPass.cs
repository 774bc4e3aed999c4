using Arena.Engine;
using Arena.Engine.Rendering;

namespace Arena.Game;

/// <summary>A pass of the dynamic-resolution pair: it runs for base cameras only, and only while dynamic resolution is active this frame.</summary>
public abstract class DynamicResolutionPass : RenderPass
{
    protected DynamicResolutionPass(RenderFeatureFrame frame, RenderPassEvent passEvent) : base(passEvent) => Frame = frame;

    protected RenderFeatureFrame Frame { get; }

    public override bool ShouldRun(Camera camera)
    {
        if (camera.RenderType != CameraRenderType.Base) return false;
        Frame.Refresh(camera.World);
        return Frame.DynamicResolution;
    }
}
