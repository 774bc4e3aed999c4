using Arena.Engine.Rendering;

namespace Arena.Game;

/// <summary>The dynamic-resolution feature of the before-opaque point: the scene is drawn at the scaled size.</summary>
public sealed class BeforResizePassFeature
{
    public BeforResizePassFeature(RenderFeatureFrame frame, RenderPassEvent renderPassEvent = RenderPassEvent.BeforeRenderingOpaques)
    {
        this.renderPassEvent = renderPassEvent;
        postPass = new BeforResizePass(frame, renderPassEvent);
    }

    public RenderPassEvent renderPassEvent { get; }

    public BeforResizePass postPass { get; }
}
