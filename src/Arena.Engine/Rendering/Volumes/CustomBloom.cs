namespace Arena.Engine.Rendering.Volumes;

/// <summary>Bloom: parts brighter than <c>threshold</c> glow, blurred by <c>blurradius</c>, added with <c>intensity</c>.</summary>
public sealed class CustomBloom : VolumeComponent
{
    public ClampedFloatParameter threshold = new(0f, 0f, 3f);
    public ClampedFloatParameter intensity = new(0f, 0f, 10f);
    public ClampedFloatParameter blurradius = new(0f, 0f, 10f);
}
