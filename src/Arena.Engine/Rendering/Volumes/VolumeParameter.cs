namespace Arena.Engine.Rendering.Volumes;

/// <summary>A value of a volume component with an override flag: only overridden values take part in blending.</summary>
public abstract class VolumeParameter
{
    public bool OverrideState { get; set; }

    /// <summary>Copies the value (not the flag) of a parameter of the same kind.</summary>
    internal abstract void CopyValueFrom(VolumeParameter other);

    /// <summary>Moves this value toward <paramref name="target"/>'s by <paramref name="t"/> (0..1).</summary>
    internal abstract void BlendToward(VolumeParameter target, float t);
}
