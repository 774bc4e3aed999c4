namespace Arena.Engine.Rendering.Volumes;

/// <summary>A coloured vignette plus a fade of the whole picture to black (<c>blackIntensity</c>).</summary>
public sealed class VignetteColor : VolumeComponent
{
    public ClampedFloatParameter blackIntensity = new(0f, 0f, 1f);
    public ColorParameter vignettenColor = new(Color.Black);
    public ClampedFloatParameter vignetteIntensity = new(0f, 0f, 3f);
    public ClampedFloatParameter vignetteRoundess = new(1f, 0f, 5f);
    public ClampedFloatParameter vignetteSmoothness = new(1f, 0f, 5f);
}
