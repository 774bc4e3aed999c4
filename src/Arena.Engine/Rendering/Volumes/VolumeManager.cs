using System.Numerics;

namespace Arena.Engine.Rendering.Volumes;

/// <summary>
/// Blends the enabled volumes into <see cref="Stack"/> once per frame, after the frame's late
/// updates (so values set during the frame show in the same frame's picture): the stack starts
/// from default values, then every volume in ascending priority blends its profile's active
/// components' overridden parameters in by its weight. A stack component is active when at least
/// one active component of its type took part. Profiles can be registered by name for
/// <see cref="Volume.ProfileName"/>.
/// </summary>
public sealed class VolumeManager : WorldSystem
{
    private readonly List<Volume> _volumes = new();
    private readonly List<Volume> _ordered = new();
    private readonly Dictionary<string, VolumeProfile> _profiles = new(StringComparer.Ordinal);

    public override int Order => 1000;

    public VolumeStack Stack { get; } = new();

    /// <summary>Layers whose volumes take part.</summary>
    public int LayerMask { get; set; } = Layers.AllMask;

    public void RegisterProfile(VolumeProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        _profiles[profile.Name] = profile;
    }

    public VolumeProfile? FindProfile(string name) => _profiles.TryGetValue(name, out var p) ? p : null;

    public IReadOnlyList<Volume> Volumes => _volumes;

    internal void Add(Volume v)
    {
        if (!_volumes.Contains(v)) _volumes.Add(v);
    }

    internal void Remove(Volume v) => _volumes.Remove(v);

    public override void LateUpdate() => Blend(Camera.FindMain(World)?.EyePosition ?? Vector3.Zero);

    /// <summary>Recomputes the stack as seen from <paramref name="viewer"/>.</summary>
    public void Blend(Vector3 viewer)
    {
        Stack.ResetToDefaults();
        _ordered.Clear();
        for (var i = 0; i < _volumes.Count; i++)
        {
            var v = _volumes[i];
            if (v.IsActiveAndEnabled && Layers.Contains(LayerMask, v.Node.Layer)) _ordered.Add(v);
        }
        // Insertion sort: stable and allocation-free for the handful of volumes a scene has.
        for (var i = 1; i < _ordered.Count; i++)
        {
            var v = _ordered[i];
            var j = i - 1;
            while (j >= 0 && _ordered[j].Priority > v.Priority)
            {
                _ordered[j + 1] = _ordered[j];
                j--;
            }
            _ordered[j + 1] = v;
        }
        for (var i = 0; i < _ordered.Count; i++)
        {
            var v = _ordered[i];
            if (v.Profile is not { } profile) continue;
            var weight = Math.Clamp(v.Weight, 0f, 1f) * LocalFactor(v, viewer);
            if (weight <= 0f) continue;
            var components = profile.Components;
            for (var c = 0; c < components.Count; c++)
            {
                var source = components[c];
                if (!source.Active) continue;
                var target = Stack.Get(source);
                target.Active = true;
                target.Override(source, weight);
            }
        }
        _ordered.Clear();
    }

    private static float LocalFactor(Volume v, Vector3 viewer)
    {
        if (v.IsGlobal) return 1f;
        var d = Vector3.Distance(v.Node.Position, viewer) - v.Radius;
        if (d <= 0f) return 1f;
        return v.BlendDistance <= 0f ? 0f : Math.Clamp(1f - d / v.BlendDistance, 0f, 1f);
    }
}
