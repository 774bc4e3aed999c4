/*
 * Checks that the pipeline runs passes at their event and in the order they were added, and goes
 * on after one throws. The passes work on a RecordingContext, which draws nothing but writes
 * blits, size changes and target changes to its Journal as text. Each test adds its passes, calls
 * Execute directly with an event and that context, and then reads the Journal, so no frame has to
 * run.
 */
using Arena.Engine.Hosting;
using Arena.Engine.Logging;
using Arena.Engine.Rendering;
using Arena.Engine.Tests.Support;

namespace Arena.Engine.Tests.Rendering;

public class RenderPipelineTests
{
    /// <summary>
    /// Stands in for a real drawing context with a fixed 640×360 frame. Texture names end up in the
    /// Journal, so they are what the tests identify a blit by.
    /// </summary>
    private sealed class RecordingContext(Camera camera) : IRenderPassContext
    {
        public List<string> Journal { get; } = new();
        public Camera Camera { get; } = camera;
        public int Width => 640;
        public int Height => 360;
        public RenderTexture CameraTarget { get; } = new(640, 360, "camera");
        public RenderTexture FrameTarget => CameraTarget;
        /// <summary>
        /// Each call makes a new texture, even for a name used before, and releasing does nothing.
        /// The Journal therefore shows no temporary being reused or freed.
        /// </summary>
        public RenderTexture GetTemporary(string name, int width, int height) => new(width, height, name);
        public RenderTexture GetTemporary(string name, int width, int height, int depthBits) => new(width, height, name);
        public void ReleaseTemporary(string name) { }
        /// <summary>
        /// A blit without a material is written as "Copy"; one with a material shows its shader, as
        /// in "camera-&gt;b:BrightPass".
        /// </summary>
        public void Blit(RenderTexture source, RenderTexture destination, Material? material = null) =>
            Journal.Add($"{source.Name}->{destination.Name}:{material?.Shader ?? "Copy"}");
        public void Blit(RenderTexture source, RenderTexture destination, Material material, int pass) =>
            Journal.Add($"{source.Name}->{destination.Name}:{material.Shader}#{pass}");
        public void SetFrameSize(int width, int height) => Journal.Add($"size {width}x{height}");
        public void SetRenderTarget(RenderTexture target, bool clear) => Journal.Add($"target {target.Name}");
    }

    /// <summary>
    /// The name is also given to the temporary texture, so the Journal entry tells which pass ran.
    /// </summary>
    private sealed class HalfSizeCopy(string name, RenderPassEvent e) : RenderPass(e)
    {
        public override void Execute(IRenderPassContext context)
        {
            var half = context.GetTemporary(name, context.Width / 2, context.Height / 2);
            context.Blit(context.CameraTarget, half, new Material("BrightPass"));
        }
    }

    private sealed class Failing() : RenderPass(RenderPassEvent.AfterRendering)
    {
        public override void Execute(IRenderPassContext context) => throw new InvalidOperationException("broken pass");
    }

    [Fact]
    public void PassesRunAtTheirEvent_InAddOrder_SkippingDisabledAndOverlayCameras()
    {
        using var host = GameHost.CreateHeadless();
        var pipeline = host.World.GetOrAddSystem<RenderPipeline>();
        // The pass for another event is added between b and c, so the expected result needs
        // filtering by event as well as keeping the add order.
        pipeline.Add(new HalfSizeCopy("b", RenderPassEvent.AfterRenderingPostProcessing));
        pipeline.Add(new HalfSizeCopy("early", RenderPassEvent.BeforeRenderingOpaques));
        pipeline.Add(new HalfSizeCopy("c", RenderPassEvent.AfterRenderingPostProcessing));
        pipeline.Add(new HalfSizeCopy("off", RenderPassEvent.AfterRenderingPostProcessing) { Enabled = false });
        var camera = new Node("cam").AddComponent<Camera>();
        var context = new RecordingContext(camera);

        pipeline.Execute(RenderPassEvent.AfterRenderingPostProcessing, context);
        Assert.Equal(new[] { "camera->b:BrightPass", "camera->c:BrightPass" }, context.Journal);

        // The same passes and context are used again, so only the camera's type can explain an
        // empty Journal. It has to be cleared first, or the two earlier entries would remain.
        camera.RenderType = CameraRenderType.Overlay;
        context.Journal.Clear();
        pipeline.Execute(RenderPassEvent.AfterRenderingPostProcessing, context);
        Assert.Empty(context.Journal);
        // No pass was added for this event, so Has must answer false.
        Assert.False(pipeline.Has(RenderPassEvent.AfterRendering));
    }

    [Fact]
    public void FailingPass_IsLogged_AndTheNextStillRuns()
    {
        using var host = GameHost.CreateHeadless();
        // The capture has to exist before the pipeline executes, so that the failure is logged
        // while it is listening.
        var log = new LogCapture(host.World);
        var pipeline = host.World.GetOrAddSystem<RenderPipeline>();
        // The failing pass goes first, so the single Journal entry proves that the pipeline
        // carried on past the exception.
        pipeline.Add(new Failing());
        pipeline.Add(new HalfSizeCopy("after", RenderPassEvent.AfterRendering));
        var context = new RecordingContext(new Node("cam").AddComponent<Camera>());

        pipeline.Execute(RenderPassEvent.AfterRendering, context);

        Assert.Single(context.Journal);
        Assert.Contains(log.Lines, l => l.Type == LogType.Exception || l.Message.Contains("broken pass"));
    }
}
