namespace Arena.Engine.Rendering.Volumes;

/// <summary>A named set of volume components (at most one of each type), shared by the volumes that use it.</summary>
[System.Text.Json.Serialization.JsonConverter(typeof(AssetHandleConverter<VolumeProfile>))]
public sealed class VolumeProfile
{
    private readonly List<VolumeComponent> _components = new();

    public VolumeProfile(string name = "VolumeProfile") => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; set; }

    public IReadOnlyList<VolumeComponent> Components => _components;

    /// <summary>Adds a component of type <typeparamref name="T"/>; throws when the profile has one already.</summary>
    public T Add<T>(bool overrides = false) where T : VolumeComponent, new()
    {
        if (Has<T>()) throw new InvalidOperationException($"profile '{Name}' already has a {typeof(T).Name}");
        var c = new T();
        if (overrides) c.SetAllOverridesTo(true);
        _components.Add(c);
        return c;
    }

    public bool Has<T>() where T : VolumeComponent => TryGet<T>(out _);

    public bool TryGet<T>(out T component) where T : VolumeComponent
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t)
            {
                component = t;
                return true;
            }
        }
        component = null!;
        return false;
    }

    public bool Remove<T>() where T : VolumeComponent
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is not T) continue;
            _components.RemoveAt(i);
            return true;
        }
        return false;
    }
}
