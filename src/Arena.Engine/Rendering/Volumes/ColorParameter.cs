/*
 * Colour setting for volume components, blended through Color.Lerp rather than the base's
 * Interpolate.
 */
namespace Arena.Engine.Rendering.Volumes;

public sealed class ColorParameter(Color value, bool overrideState = false) : VolumeParameter<Color>(value, overrideState)
{
    protected override Color Interpolate(Color from, Color to, float t) => Color.Lerp(from, to, t);
}
