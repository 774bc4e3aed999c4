using Arena.Engine;
using Arena.Engine.Rendering;

namespace Arena.Game;

/// <summary>
/// The renderer's list of the game's own features: dynamic resolution before opaque geometry and
/// at the end of the frame, and the bloom and vignette post-processing. Installing puts their
/// passes into the world's render pipeline (once) and tells the backend that they do the
/// post-processing; the values come from the volume components of the current set.
/// </summary>
public sealed class RendererFeatures : WorldSystem
{
    public RenderFeatureFrame Frame { get; } = new();

    public BeforResizePassFeature BeforResize { get; private set; } = null!;

    public ResizePassFeature Resize { get; private set; } = null!;

    public addpostprocessingPassFeature PostProcessing { get; private set; } = null!;

    /// <summary>The world's features, built and added to its pipeline on the first call.</summary>
    public static RendererFeatures Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.GetSystem<RendererFeatures>() is { } installed) return installed;
        var features = world.GetOrAddSystem<RendererFeatures>();
        features.BeforResize = new BeforResizePassFeature(features.Frame);
        features.Resize = new ResizePassFeature(features.Frame);
        features.PostProcessing = new addpostprocessingPassFeature(features.Frame);
        var pipeline = world.GetOrAddSystem<RenderPipeline>();
        pipeline.Add(features.BeforResize.postPass);
        pipeline.Add(features.PostProcessing.postPass);
        pipeline.Add(features.Resize.postPass);
        pipeline.PassesDoPostProcessing = true;
        return features;
    }
}
