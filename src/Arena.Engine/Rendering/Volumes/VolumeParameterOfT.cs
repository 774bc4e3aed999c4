namespace Arena.Engine.Rendering.Volumes;

/// <summary>A typed volume parameter; values that cannot be interpolated switch to the target at any weight above 0.</summary>
public class VolumeParameter<T> : VolumeParameter
{
    private T _value;

    public VolumeParameter(T value, bool overrideState = false)
    {
        _value = value;
        OverrideState = overrideState;
    }

    public virtual T Value
    {
        get => _value;
        set => _value = value;
    }

    protected virtual T Interpolate(T from, T to, float t) => t > 0f ? to : from;

    internal override void CopyValueFrom(VolumeParameter other) => Value = ((VolumeParameter<T>)other).Value;

    internal override void BlendToward(VolumeParameter target, float t) =>
        Value = Interpolate(Value, ((VolumeParameter<T>)target).Value, Math.Clamp(t, 0f, 1f));

    public override string ToString() => $"{Value}{(OverrideState ? " (override)" : string.Empty)}";
}
