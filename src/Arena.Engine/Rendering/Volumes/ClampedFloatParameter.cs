namespace Arena.Engine.Rendering.Volumes;

/// <summary>A float kept within [<see cref="Min"/>, <see cref="Max"/>], on construction and on every set.</summary>
public sealed class ClampedFloatParameter : FloatParameter
{
    public ClampedFloatParameter(float value, float min, float max, bool overrideState = false) : base(value, overrideState)
    {
        if (min > max) throw new ArgumentException($"min {min} is above max {max}", nameof(min));
        Min = min;
        Max = max;
        Value = value;
    }

    public float Min { get; }

    public float Max { get; }

    public override float Value
    {
        get => base.Value;
        set => base.Value = Math.Clamp(value, Min, Max);
    }
}
