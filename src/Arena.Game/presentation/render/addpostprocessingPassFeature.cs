using Arena.Engine.Rendering;

namespace Arena.Game;

/// <summary>The post-processing feature: bloom and the coloured vignette for the main camera, after the pipeline's own post-processing.</summary>
public sealed class addpostprocessingPassFeature
{
    /// <summary>The backend program of the five post-processing passes.</summary>
    public const string DefaultShader = "PostProcessing";

    public addpostprocessingPassFeature(RenderFeatureFrame frame, string? shader = DefaultShader)
    {
        this.shader = shader;
        postPass = new addpostprocessingPass(this, frame);
    }

    /// <summary>The post-processing program; none leaves the pass out.</summary>
    public string? shader { get; set; }

    public Material? _Material { get; private set; }

    public addpostprocessingPass postPass { get; }

    /// <summary>The material made from <see cref="shader"/>, on first use.</summary>
    internal Material? Material => _Material ??= shader is { Length: > 0 } s ? new Material(s, "postprocessing") : null;
}
