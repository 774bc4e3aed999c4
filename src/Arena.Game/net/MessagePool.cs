namespace Arena.Game;

/// <summary>A process-wide pool of reusable objects by type. Main thread only.</summary>
public sealed class MessagePool
{
    private readonly Dictionary<Type, Queue<object>> _dictionary = new();

    public static MessagePool Instance { get; } = new();

    /// <summary>A pooled object of <paramref name="type"/>, or a new one (the type needs a public parameterless constructor).</summary>
    public object Fetch(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (_dictionary.TryGetValue(type, out var queue) && queue.TryDequeue(out var obj)) return obj;
        return Activator.CreateInstance(type) ?? throw new InvalidOperationException($"cannot create {type}");
    }

    public T Fetch<T>() where T : class => (T)Fetch(typeof(T));

    public void Recycle(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var type = obj.GetType();
        if (!_dictionary.TryGetValue(type, out var queue)) _dictionary[type] = queue = new Queue<object>();
        queue.Enqueue(obj);
    }
}
