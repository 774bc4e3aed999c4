namespace Arena.Game;

/// <summary>The dynamic-resolution feature of the end of the frame: the scaled picture is stretched onto the camera target.</summary>
public sealed class ResizePassFeature
{
    public ResizePassFeature(RenderFeatureFrame frame) => postPass = new ResizePass(frame);

    public ResizePass postPass { get; }
}
