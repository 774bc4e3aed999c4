using Arena.Engine;
using Arena.Engine.Rendering;

namespace Arena.Game;

/// <summary>
/// This frame's values of the render-feature volume components, taken from the blended current
/// set once per frame and shared by every pass, so all passes of a frame agree on what is on.
/// Bloom and dynamic resolution are on while an enabled volume on the default layer carries an
/// active component of their kind; the vignette while the current set's vignette is active.
/// </summary>
public sealed class RenderFeatureFrame
{
    private World? _world;
    private int _frame = -1;

    public bool DynamicResolution { get; private set; }

    public float ScaleFactor { get; private set; } = 1f;

    public bool Bloom { get; private set; }

    public float Threshold { get; private set; }

    public float Intensity { get; private set; }

    public float BlurRadius { get; private set; }

    public bool Vignette { get; private set; }

    public Color VignetteColor { get; private set; } = Color.Black;

    public float VignetteIntensity { get; private set; }

    public float VignetteRoundness { get; private set; } = 1f;

    public float VignetteSmoothness { get; private set; } = 1f;

    public float BlackIntensity { get; private set; }

    /// <summary>Reads the current set when <paramref name="world"/>'s frame has moved on since the last read.</summary>
    public void Refresh(World world)
    {
        if (ReferenceEquals(world, _world) && world.Time.FrameCount == _frame) return;
        _world = world;
        _frame = world.Time.FrameCount;
        if (world.GetSystem<VolumeManager>() is not { } volumes)
        {
            DynamicResolution = Bloom = Vignette = false;
            ScaleFactor = 1f;
            return;
        }
        var stack = volumes.Stack;
        var dynamic = stack.GetComponent<AllowDynamicResolution>();
        DynamicResolution = ActiveOnDefaultLayer<AllowDynamicResolution>(volumes);
        ScaleFactor = dynamic.ScaleFactor.Value;
        var bloom = stack.GetComponent<CustomBloom>();
        Bloom = ActiveOnDefaultLayer<CustomBloom>(volumes);
        Threshold = bloom.threshold.Value;
        Intensity = bloom.intensity.Value;
        BlurRadius = bloom.blurradius.Value;
        var vignette = stack.GetComponent<Arena.Engine.Rendering.Volumes.VignetteColor>();
        Vignette = vignette.Active;
        VignetteColor = vignette.vignettenColor.Value;
        VignetteIntensity = vignette.vignetteIntensity.Value;
        VignetteRoundness = vignette.vignetteRoundess.Value;
        VignetteSmoothness = vignette.vignetteSmoothness.Value;
        BlackIntensity = vignette.blackIntensity.Value;
    }

    private static bool ActiveOnDefaultLayer<T>(VolumeManager volumes) where T : VolumeComponent
    {
        var list = volumes.Volumes;
        for (var i = 0; i < list.Count; i++)
        {
            var v = list[i];
            if (v.IsActiveAndEnabled && v.Node.Layer == Layers.Default && v.Profile is { } profile && profile.TryGet<T>(out var c) && c.Active)
                return true;
        }
        return false;
    }
}
