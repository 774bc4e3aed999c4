namespace Arena.Engine.Rendering.Volumes;

/// <summary>The current set: one component of each type, holding this frame's blend of every active volume.</summary>
public sealed class VolumeStack
{
    private readonly Dictionary<Type, VolumeComponent> _byType = new();
    private readonly Dictionary<Type, VolumeComponent> _defaults = new();
    private readonly List<VolumeComponent> _list = new();
    private readonly List<VolumeComponent> _defaultList = new();

    /// <summary>The blended component of type <typeparamref name="T"/> (made with default values on first request).</summary>
    public T GetComponent<T>() where T : VolumeComponent, new() => (T)Get(typeof(T), static () => new T());

    internal VolumeComponent Get(Type type, Func<VolumeComponent> create)
    {
        if (_byType.TryGetValue(type, out var c)) return c;
        c = create();
        c.Active = false;
        var pristine = create();
        _byType[type] = c;
        _defaults[type] = pristine;
        _list.Add(c);
        _defaultList.Add(pristine);
        return c;
    }

    internal VolumeComponent Get(VolumeComponent like) =>
        _byType.TryGetValue(like.GetType(), out var c) ? c : Create(like.GetType());

    // Kept apart from Get so the lookup path does not allocate the lambda's closure.
    private VolumeComponent Create(Type type) => Get(type, () => (VolumeComponent)Activator.CreateInstance(type)!);

    internal void ResetToDefaults()
    {
        for (var i = 0; i < _list.Count; i++)
        {
            _list[i].CopyValuesFrom(_defaultList[i]);
            _list[i].Active = false;
        }
    }
}
