namespace Arena.Engine;

/// <summary>
/// A scene node: name, tag, layer, active flag, a place in the hierarchy, a transform and its
/// components. Nodes live in a <see cref="Scene"/> of a <see cref="World"/>; all members are
/// main-thread only.
/// </summary>
public sealed partial class Node : EngineObject
{
    // Null while the node carries a numbered name not yet read (see Node.Name.cs).
    private string? _name;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private Node? _parent;
    private readonly List<Node> _children = new();

    /// <summary>Creates a root node in the active scene of the current world.</summary>
    public Node(string name = "Node") : this(World.RequireCurrent().Scenes.ActiveScene, name)
    {
    }

    /// <summary>Creates a root node in <paramref name="scene"/>.</summary>
    public Node(Scene scene, string name = "Node")
    {
        ArgumentNullException.ThrowIfNull(scene);
        _name = name ?? "Node";
        World = scene.World;
        Scene = scene;
        scene.AddRoot(this);
        _activeInHierarchy = true;
        World.LiveNodeCount++;
    }

    /// <summary>Creates a node under <paramref name="parent"/>, with an identity local pose.</summary>
    public Node(Node parent, string name = "Node")
    {
        ArgumentNullException.ThrowIfNull(parent);
        _name = name ?? "Node";
        World = parent.World;
        Scene = parent.Scene;
        _parent = parent;
        parent._children.Add(this);
        _activeInHierarchy = parent._activeInHierarchy;
        MarkTransformDirty();
        World.LiveNodeCount++;
    }

    public World World { get; }

    /// <summary>The scene this node belongs to (its root's scene).</summary>
    public Scene Scene { get; private set; }

    public override string Name
    {
        get => _name ??= MakeNumberedName();
        set
        {
            _name = value ?? string.Empty;
            _namePrefix = null;
            _nameSuffix = null;
        }
    }

    public string Tag { get; set; } = "Untagged";

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Layer index 0..31; see <see cref="Layers"/> for names.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0..31");
            _layer = value;
        }
    }
    private int _layer;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && IsAlive;

    public Node? Parent => _parent;

    public Node Root
    {
        get
        {
            var n = this;
            while (n._parent is not null) n = n._parent;
            return n;
        }
    }

    public IReadOnlyList<Node> Children => _children;

    public int ChildCount => _children.Count;

    public Node GetChild(int index) => _children[index];

    public int SiblingIndex => _parent is null ? Scene.IndexOfRoot(this) : _parent._children.IndexOf(this);

    /// <summary>Moves this node to <paramref name="index"/> among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent is null ? Scene.RootList : _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetActive(bool active)
    {
        if (!IsAlive || _activeSelf == active) return;
        _activeSelf = active;
        RefreshActive(_parent is null || _parent._activeInHierarchy);
    }

    /// <summary>True when this node is <paramref name="other"/> or below it.</summary>
    public bool IsChildOf(Node other)
    {
        for (var n = this; n is not null; n = n._parent)
            if (ReferenceEquals(n, other)) return true;
        return false;
    }

    /// <summary>Keeps this root node (and its subtree) alive across single-mode scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        var root = Root;
        root.MoveToScene(World.Scenes.PersistentScene);
    }

    /// <summary>Moves a root node to another scene of the same world.</summary>
    public void MoveToScene(Scene scene)
    {
        if (_parent is not null) throw new InvalidOperationException("only root nodes move between scenes");
        if (ReferenceEquals(scene, Scene)) return;
        Scene.RemoveRoot(this);
        scene.AddRoot(this);
        SetSceneRecursive(scene);
    }

    /// <summary>
    /// Reparents this node. With <paramref name="worldPositionStays"/> the world pose is kept and
    /// the local pose recomputed; without it the local pose is kept, so the world pose follows the
    /// new parent. A null parent makes it a root of its current scene.
    /// </summary>
    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (!IsAlive) return;
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null)
        {
            if (parent.IsChildOf(this)) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{parent.Name}'");
            if (!ReferenceEquals(parent.World, World)) throw new InvalidOperationException("cannot parent across worlds");
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        if (_parent is null) Scene.RemoveRoot(this);
        else _parent._children.Remove(this);

        _parent = parent;
        if (parent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
            if (!ReferenceEquals(parent.Scene, Scene)) SetSceneRecursive(parent.Scene);
        }

        if (worldPositionStays)
        {
            SetWorldPoseRaw(worldPos, worldRot, worldScale);
        }
        MarkTransformDirty();
        RefreshActive(parent is null || parent._activeInHierarchy);
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    private void RefreshActive(bool parentActive)
    {
        var now = parentActive && _activeSelf;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now)
        {
            // Awake/enable parent components before children, as creation does.
            ActivateComponents();
            for (var i = 0; i < _children.Count; i++) _children[i].RefreshActive(true);
        }
        else
        {
            for (var i = 0; i < _children.Count; i++) _children[i].RefreshActive(false);
            DeactivateComponents();
        }
    }

    /// <summary>Destroys the node with its subtree and components now. Calling it again does nothing.</summary>
    public void Destroy()
    {
        if (!IsAlive) return;
        DestroyRecursive();
        if (_parent is not null) _parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        _parent = null;
    }

    /// <summary>Destroys the node after <paramref name="seconds"/> of scaled time.</summary>
    public void Destroy(float seconds) => World.ScheduleDestroy(this, seconds);

    private void DestroyRecursive()
    {
        // Children go first so that a parent's OnDestroy still finds a consistent (empty) subtree.
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            var child = _children[i];
            child.DestroyRecursive();
            child._parent = null;
        }
        _children.Clear();
        DestroyComponents();
        if (IsAlive) World.LiveNodeCount--;
        MarkDestroyed();
        _activeInHierarchy = false;
    }

    public static void Destroy(EngineObject? obj)
    {
        switch (obj)
        {
            case Node n: n.Destroy(); break;
            case Component c: c.Destroy(); break;
        }
    }
}
