using Arena.Desktop.DeveloperScenes;
using Arena.Engine.Rendering;
using Arena.Engine.Rendering.Passes;

namespace Arena.Desktop.Tests;

/// <summary>
/// The render sandbox's own pass works on the picture the frame is drawn into: at a render scale
/// that is the scaled target, brought back to the camera's size only after it (a halo made on
/// the camera target would be covered by that copy and never show).
/// </summary>
public sealed class SandboxGlowPassTests
{
    [Theory]
    [InlineData(false, "camera", 1280, 720)]
    [InlineData(true, "scaled", 640, 360)]
    public void TheHaloIsMadeFromAndAddedToTheFrameTarget(bool scaled, string frame, int width, int height)
    {
        var context = new Recording(scaled ? new RenderTexture(640, 360, "scaled") : null);
        new SandboxGlowPass().Execute(context);
        Assert.Equal(
            [
                $"{frame}->GlowA:BrightPass", "GlowA->GlowB:Blur", "GlowB->GlowA:Blur", $"{frame}->{frame}:Composite",
            ],
            context.Blits);
        Assert.Equal((width / 4, height / 4), context.TemporarySize);
    }

    private sealed class Recording(RenderTexture? redirected) : IRenderPassContext
    {
        public List<string> Blits { get; } = new();
        public (int, int) TemporarySize { get; private set; }
        public Camera Camera => null!;
        public int Width => redirected?.Width ?? 1280;
        public int Height => redirected?.Height ?? 720;
        public RenderTexture CameraTarget { get; } = new(1280, 720, "camera");
        public RenderTexture FrameTarget => redirected ?? CameraTarget;
        public RenderTexture GetTemporary(string name, int width, int height) => GetTemporary(name, width, height, 0);
        public RenderTexture GetTemporary(string name, int width, int height, int depthBits)
        {
            TemporarySize = (width, height);
            return new RenderTexture(width, height, name);
        }
        public void ReleaseTemporary(string name) { }
        public void Blit(RenderTexture source, RenderTexture destination, Material? material = null) =>
            Blits.Add($"{source.Name}->{destination.Name}:{material?.Shader ?? "Copy"}");
        public void Blit(RenderTexture source, RenderTexture destination, Material material, int pass) =>
            Blits.Add($"{source.Name}->{destination.Name}:{material.Shader}#{pass}");
        public void SetFrameSize(int width, int height) { }
        public void SetRenderTarget(RenderTexture target, bool clear) { }
    }
}
