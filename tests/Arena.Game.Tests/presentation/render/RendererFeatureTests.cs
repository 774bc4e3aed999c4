/*
 * Checks which render passes run, in what order and at what sizes, by reading the journal of a
 * recording context. Scene sets up a volume profile, a main camera and the installed features, and
 * its Frame method runs the three pass events and returns the context. Profile changes reach the
 * passes through the blended volume stack, so a test that edits the profile must run a world
 * frame, or blend by hand, before it looks again.
 */
using Arena.Engine;
using Arena.Engine.Rendering;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.presentation.render;

public class RendererFeatureTests
{
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// A null scale leaves dynamic resolution out of the profile altogether, which is not the
        /// same as a scale of 1. The two flags leave their components out in the same way.
        /// </summary>
        public Scene(float? scale, bool bloom = true, bool vignette = true)
        {
            Profile = new VolumeProfile("post");
            if (scale is { } s) Profile.Add<AllowDynamicResolution>(overrides: true).ScaleFactor.Value = s;
            if (bloom)
            {
                var b = Profile.Add<CustomBloom>(overrides: true);
                b.intensity.Value = 1f;
                b.threshold.Value = 0.8f;
            }
            if (vignette) Profile.Add<VignetteColor>();
            new Node("PostVolume").AddComponent<Volume>().Profile = Profile;
            var eye = new Node("Main Camera") { Tag = Camera.MainCameraTag };
            Camera = eye.AddComponent<Camera>();
            Features = RendererFeatures.Install(World.World);
            // Lets the volume system take in the new profile; the passes read the blended stack
            // and not the profile.
            World.Host.RunFrames(1);
        }

        /// <summary>
        /// The property initialiser runs before the constructor body, so the world is there when
        /// the nodes and components are made.
        /// </summary>
        public TestWorld World { get; } = new();

        public VolumeProfile Profile { get; }

        public Camera Camera { get; }

        public RendererFeatures Features { get; }

        public RenderPipeline Pipeline => World.World.GetSystem<RenderPipeline>()!;

        /// <summary>
        /// Each call uses a new context, so its journal holds one camera's single frame.
        /// </summary>
        public RecordingPassContext Frame(int width, int height, Camera? camera = null)
        {
            var context = new RecordingPassContext(camera ?? Camera, width, height);
            context.RunFrame(Pipeline);
            return context;
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void HalfScale_DrawsTheSceneAt960x540_TheBloomChainHalvesFromThere_AndTheResultIsStretchedBack()
    {
        using var scene = new Scene(0.5f);

        var frame = scene.Frame(1920, 1080);

        // The frame size is set before any target is requested, so the later passes take their
        // sizes from 960x540 and not from the window.
        Assert.Equal("size 960x540", frame.Journal[0]);
        Assert.Equal("get _DitherTexture 960x540 d32", frame.Journal[1]);
        Assert.Equal("target _DitherTexture cleared", frame.Journal[2]);
        Assert.Equal(["get PRT 960x540 d16"], frame.Sizes("PRT "));
        Assert.Equal(["get PRT0 960x540 d16"], frame.Sizes("PRT0 "));
        Assert.Equal(["get PRT1 480x270 d16"], frame.Sizes("PRT1 "));
        Assert.Equal(["get PRT2 240x135 d16"], frame.Sizes("PRT2 "));
        // Sides are halved and truncated at each step: 540, 270, 135, then 67 from 67.5.
        Assert.Equal(["get PRT3 120x67 d16"], frame.Sizes("PRT3 "));
        Assert.Contains("blit PRT->_DitherTexture #3", frame.Journal); // bloom works on the scaled picture
        Assert.Contains("blit PRT_vignette->_DitherTexture #4", frame.Journal);
        // The scaled picture is released only after it has been copied to the camera; until then
        // it holds the finished frame.
        Assert.Equal("blit _DitherTexture->camera", frame.Journal[^2]);
        Assert.Equal("release _DitherTexture", frame.Journal[^1]);
    }

    /// <summary>
    /// Sides are worked out separately: 1081 * 0.3 = 324.3 gives 324, and 4 * 0.1 = 0.4 would give
    /// 0 but is raised to 1. A scale of 2 draws larger than the window.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1081, 1080, 324, 324)]
    [InlineData(2f, 640, 360, 1280, 720)]
    [InlineData(0.1f, 4, 4, 1, 1)] // never below one pixel
    public void TheScaledSize_IsEachSideTimesTheScale_Truncated(float scale, int width, int height, int expectedWidth, int expectedHeight)
    {
        using var scene = new Scene(scale, bloom: true, vignette: false);

        var frame = scene.Frame(width, height);

        Assert.Equal($"size {expectedWidth}x{expectedHeight}", frame.Journal[0]);
        // The pass keeps the scaled width as well as the camera's own width.
        Assert.Equal(expectedWidth, scene.Features.BeforResize.postPass.width);
        Assert.Equal(width, scene.Features.BeforResize.postPass.oldWidth);
        // Every target of the chain exists, however small the picture.
        Assert.All(frame.Journal.Where(j => j.StartsWith("get ", StringComparison.Ordinal)), j => Assert.DoesNotContain(" 0x", j));
        // The check before this one finds a zero width (" 0x") and this one a zero height ("x0 ").
        // The space matters: it ties the zero to the end of the height.
        Assert.All(frame.Journal.Where(j => j.StartsWith("get ", StringComparison.Ordinal)), j => Assert.DoesNotMatch(@"x0 ", j));
    }

    [Fact]
    public void WithoutDynamicResolution_NeitherResizePassRuns_AndPostProcessingWorksOnTheCameraTarget()
    {
        using var scene = new Scene(scale: null);

        var frame = scene.Frame(800, 600);

        Assert.DoesNotContain(frame.Journal, j => j.Contains("_DitherTexture", StringComparison.Ordinal) || j.StartsWith("size", StringComparison.Ordinal));
        // No pass changed the target, so FrameTarget falls back to the camera's own and the blits
        // end there.
        Assert.Null(frame.RenderTarget);
        Assert.Equal(["get PRT1 400x300 d16"], frame.Sizes("PRT1 "));
        Assert.Contains("blit PRT->camera #3", frame.Journal);
        Assert.Contains("blit PRT_vignette->camera #4", frame.Journal);
    }

    [Fact]
    public void OverlayCameras_GetNoPass_AndOtherBaseCameras_OnlyDynamicResolution()
    {
        using var scene = new Scene(0.5f);
        var overlay = new Node("ui").AddComponent<Camera>();
        overlay.RenderType = CameraRenderType.Overlay;
        // Has no main camera tag and keeps the default render type, which makes it a base camera
        // other than the main one.
        var other = new Node("other").AddComponent<Camera>();

        Assert.Empty(scene.Frame(1920, 1080, overlay).Journal);
        var otherFrame = scene.Frame(1920, 1080, other);

        Assert.Contains("size 960x540", otherFrame.Journal);
        // The names of the bloom and vignette targets contain PRT, so this rules out both effects
        // at once.
        Assert.DoesNotContain(otherFrame.Journal, j => j.Contains("PRT", StringComparison.Ordinal));
    }

    [Fact]
    public void BloomSwitchedOff_LeavesTheVignetteStage_WhichRunsEvenWithItsDefaults()
    {
        using var scene = new Scene(scale: null);
        scene.Profile.TryGet<CustomBloom>(out var bloom);
        bloom.Active = false;
        // Without this frame the stack would still hold the bloom as active.
        scene.World.Host.RunFrames(1);

        var frame = scene.Frame(800, 600);

        // The picture is copied to a temporary and drawn back through material pass 4. Comparing
        // the whole journal also shows that no bloom target was requested.
        Assert.Equal(["get PRT_vignette 800x600 d16", "blit camera->PRT_vignette", "blit PRT_vignette->camera #4", "release PRT_vignette"], frame.Journal);
    }

    [Fact]
    public void TheVolumeValues_AreReadOncePerFrame_SoEveryPassOfAFrameAgrees()
    {
        using var scene = new Scene(0.5f);
        // The context is driven by hand instead of through Frame, so the profile can change
        // between two pass events.
        var context = new RecordingPassContext(scene.Camera, 1920, 1080);
        scene.Pipeline.Execute(RenderPassEvent.BeforeRenderingOpaques, context);

        // Switched off mid-frame (the stack re-blended): this frame's later passes keep going with it.
        scene.Profile.TryGet<AllowDynamicResolution>(out var dynamic);
        dynamic.Active = false;
        scene.World.World.GetSystem<VolumeManager>()!.Blend(default);
        scene.Pipeline.Execute(RenderPassEvent.AfterRenderingPostProcessing, context);
        scene.Pipeline.Execute(RenderPassEvent.AfterRendering, context);

        // If the last pass had looked at the stack again, it would have skipped this copy and the
        // picture would never have reached the camera.
        Assert.Equal("blit _DitherTexture->camera", context.Journal[^2]);
        scene.World.Host.RunFrames(1);
        Assert.DoesNotContain(scene.Frame(1920, 1080).Journal, j => j.Contains("_DitherTexture", StringComparison.Ordinal));
    }

    [Fact]
    public void OnlyVolumesOnTheDefaultLayer_SwitchBloomAndDynamicResolutionOn()
    {
        // The scene's own profile is empty, so whatever the journal shows comes from the second
        // volume.
        using var scene = new Scene(scale: null, bloom: false, vignette: false);
        var elsewhere = new VolumeProfile("elsewhere");
        elsewhere.Add<CustomBloom>(overrides: true).intensity.Value = 2f;
        elsewhere.Add<AllowDynamicResolution>(overrides: true).ScaleFactor.Value = 0.5f;
        var node = new Node("UiVolume") { Layer = Layers.UI };
        node.AddComponent<Volume>().Profile = elsewhere;
        scene.World.Host.RunFrames(1);

        Assert.Empty(scene.Frame(800, 600).Journal);

        // The same node and profile, with only the layer changed, so the layer alone decides.
        node.Layer = Layers.Default;
        scene.World.Host.RunFrames(1);
        // Half of 800x600.
        Assert.Contains("size 400x300", scene.Frame(800, 600).Journal);
    }

    [Fact]
    public void AScenePlacingTheFeatureList_DrawsThroughTheFeatures()
    {
        // A plain world is used because Scene installs the features itself, which would hide
        // whether the component does.
        using var w = new TestWorld();
        GameContentTypes.RegisterAll();
        var template = Arena.Engine.Content.NodeTreeFormat.Parse("""{ "name": "Renderer", "components": [ { "type": "RendererFeatureList" } ] }""", "scene.json")[0];

        // Parsing only gives a template; the systems are looked for after a copy has been placed
        // in the world.
        Node.Instantiate(template);

        Assert.NotNull(w.World.GetSystem<RendererFeatures>());
        Assert.True(w.World.GetSystem<RenderPipeline>()!.PassesDoPostProcessing);
    }

    [Fact]
    public void Installing_IsOnce_AndTellsTheBackendThePassesDoThePostProcessing()
    {
        using var scene = new Scene(0.5f);

        Assert.Same(scene.Features, RendererFeatures.Install(scene.World.World));

        Assert.True(scene.Pipeline.PassesDoPostProcessing);
        // A second Install that registered its passes again would raise this count above three.
        Assert.Equal(3, scene.Pipeline.Passes.Count);
    }
}
