namespace Arena.Engine.Rendering.Volumes;

/// <summary>
/// Applies a profile's components to the current set. Global volumes apply everywhere; local ones
/// fully within <see cref="Radius"/> of their node and fading out over <see cref="BlendDistance"/>
/// beyond, measured from the main camera. Higher <see cref="Priority"/> blends later (wins).
/// </summary>
public sealed class Volume : Component
{
    private VolumeProfile? _profile;

    public bool IsGlobal { get; set; } = true;

    /// <summary>0..1.</summary>
    public float Weight { get; set; } = 1f;

    public float Priority { get; set; }

    public float Radius { get; set; } = 5f;

    public float BlendDistance { get; set; }

    /// <summary>The profile in use; null until set or found by <see cref="ProfileName"/>.</summary>
    public VolumeProfile? Profile
    {
        get => _profile ??= ProfileName is { Length: > 0 } n ? World.GetSystem<VolumeManager>()?.FindProfile(n) : null;
        set => _profile = value;
    }

    /// <summary>Name of a profile registered with the <see cref="VolumeManager"/>, resolved on first use.</summary>
    public string? ProfileName { get; set; }

    public bool HasProfile => Profile is not null;

    protected internal override void OnEnable() => World.GetOrAddSystem<VolumeManager>().Add(this);

    protected internal override void OnDisable() => World.GetOrAddSystem<VolumeManager>().Remove(this);
}
