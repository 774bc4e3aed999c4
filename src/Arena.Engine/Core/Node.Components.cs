namespace Arena.Engine;

public sealed partial class Node
{
    private readonly List<Component> _components = new();

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Bumped whenever a component joins or leaves the list: lets a system keep what it found there until then.</summary>
    internal int ComponentsVersion { get; private set; }

    /// <summary>
    /// Adds a component. Awake and OnEnable run at once when the node is active in the hierarchy;
    /// otherwise they wait for its activation. Start runs before the component's first update.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component of a runtime type (used by content loading); the type needs a public parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        return c;
    }

    /// <summary>Adds a component made elsewhere (for example by a content factory).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        Attach(component);
        return component;
    }

    private void Attach(Component c)
    {
        if (!IsAlive) throw new InvalidOperationException($"cannot add a component to destroyed node '{Name}'");
        if (c.Node is not null) throw new InvalidOperationException("the component already belongs to a node");
        c.AttachTo(this);
        _components.Add(c);
        ComponentsVersion++;
        if (_activeInHierarchy) c.Activate();
    }

    internal void DetachComponent(Component c)
    {
        if (_components.Remove(c)) ComponentsVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && _components[i].IsAlive) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && _components[i].IsAlive) return _components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && _components[i].IsAlive) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Depth-first search of this node and its descendants; inactive nodes only on request.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (var i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent(type);
        if (own is not null) return own;
        for (var i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren(type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        for (var i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n is not null; n = n._parent)
        {
            var c = n.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    private void ActivateComponents()
    {
        // Snapshot by count: components added by an Awake are activated by their own Attach.
        var count = _components.Count;
        for (var i = 0; i < count && i < _components.Count; i++) _components[i].Activate();
    }

    private void DeactivateComponents()
    {
        for (var i = 0; i < _components.Count; i++) _components[i].Deactivate();
    }

    private void DestroyComponents()
    {
        for (var i = _components.Count - 1; i >= 0; i--)
        {
            if (i >= _components.Count) continue;
            _components[i].DestroyFromNode();
        }
        _components.Clear();
        ComponentsVersion++;
    }

    /// <summary>
    /// Calls the handler named <paramref name="method"/> with <paramref name="argument"/> on every
    /// live component of this node that has one (a public or private instance method taking one
    /// string, or none). Returns whether any handler ran.
    /// </summary>
    public bool SendMessage(string method, string? argument = null)
    {
        var handled = false;
        var count = _components.Count;
        for (var i = 0; i < count && i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.IsAlive) continue;
            var handler = MessageHandlers.Find(c.GetType(), method);
            if (handler is null) continue;
            handled = true;
            World.Invoke(c, handler, argument);
        }
        return handled;
    }
}
