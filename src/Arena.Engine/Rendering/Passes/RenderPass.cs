namespace Arena.Engine.Rendering.Passes;

/// <summary>
/// Work done at a fixed point of the main camera's frame with full-screen blits between
/// temporary targets. Passes are added to the world's <see cref="RenderPipeline"/>; the window
/// backend calls <see cref="Execute"/> on the main thread while it draws (never headless).
/// </summary>
public abstract class RenderPass
{
    protected RenderPass(RenderPassEvent passEvent) => Event = passEvent;

    public RenderPassEvent Event { get; set; }

    public bool Enabled { get; set; } = true;

    /// <summary>Asked for every camera about to run this pass's event; false skips it for that camera.</summary>
    public virtual bool ShouldRun(Camera camera) => camera.RenderType == CameraRenderType.Base;

    public abstract void Execute(IRenderPassContext context);
}
