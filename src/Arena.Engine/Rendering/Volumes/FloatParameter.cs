/*
 * Linearly blended float setting, which ClampedFloatParameter extends with a range.
 */
namespace Arena.Engine.Rendering.Volumes;

public class FloatParameter(float value, bool overrideState = false) : VolumeParameter<float>(value, overrideState)
{
    /// <summary>
    /// Does not clamp t: from 2 to 6 at 0.25 gives 3, at 1.5 gives 8.
    /// </summary>
    protected override float Interpolate(float from, float to, float t) => from + (to - from) * t;
}
