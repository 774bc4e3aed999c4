using System.Collections;

namespace Arena.Engine;

/// <summary>
/// A behaviour attached to a <see cref="Node"/>. Override the lifecycle methods you need; the
/// world calls only those a type overrides. Order per component: Awake, OnEnable, Start (before
/// its first FixedUpdate or Update), then each frame FixedUpdate (per 0.02 s physics step),
/// Update, LateUpdate, OnEndOfFrame; OnDisable and OnDestroy at the end. All calls are made on
/// the main thread; a throwing handler is logged and the others still run.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private bool _awoken;
    internal bool HasStarted;
    private bool _active; // enabled and on an active node: receiving callbacks
    internal ComponentTypeInfo TypeInfo = null!;

    // Membership in the world's dispatch lists, one bit per list (see DispatchList).
    internal int MemberMask, PresentMask;
    internal bool StartQueued;

    public Node Node { get; private set; } = null!;

    // Cached so per-frame code reaching its world does not touch the node (a cache miss per component).
    private World _world = null!;

    public World World => _world;

    public override string Name
    {
        get => Node?.Name ?? GetType().Name;
        set { if (Node is not null) Node.Name = value; }
    }

    /// <summary>Enabled flag; a disabled component receives no per-frame calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || !IsAlive) return;
            _enabled = value;
            if (value) { if (Node.ActiveInHierarchy) Activate(); }
            else Deactivate();
        }
    }

    /// <summary>Enabled, alive and on an active node.</summary>
    public bool IsActiveAndEnabled => _active && IsAlive;

    public string Tag => Node.Tag;

    internal void AttachTo(Node node)
    {
        Node = node;
        _world = node.World;
        TypeInfo = ComponentTypeInfo.Of(GetType());
    }

    internal void Activate()
    {
        if (!IsAlive) return;
        var world = Node.World;
        if (!_awoken)
        {
            _awoken = true;
            world.Invoke(this, static c => c.Awake());
            if (!IsAlive || !Node.ActiveInHierarchy) return;
        }
        if (!_enabled || _active) return;
        _active = true;
        world.Register(this);
        world.Invoke(this, static c => c.OnEnable());
        if (!HasStarted && !StartQueued && IsAlive && _active) world.QueueStart(this);
    }

    internal void Deactivate()
    {
        if (!_active) return;
        _active = false;
        var world = Node.World;
        world.Unregister(this);
        world.Tasks.StopAll(this);
        world.Invoke(this, static c => c.OnDisable());
    }

    internal void RunStart()
    {
        StartQueued = false;
        if (HasStarted || !IsActiveAndEnabled) return;
        HasStarted = true;
        Node.World.Invoke(this, static c => c.Start());
    }

    /// <summary>Removes this component from its node (now); idempotent.</summary>
    public void Destroy()
    {
        if (!IsAlive) return;
        var node = Node;
        DestroyFromNode();
        node.DetachComponent(this);
    }

    /// <summary>Destroys this component after <paramref name="seconds"/> of scaled time.</summary>
    public void Destroy(float seconds) => World.ScheduleDestroy(this, seconds);

    internal void DestroyFromNode()
    {
        if (!IsAlive) return;
        Deactivate();
        var world = Node.World;
        world.Tasks.StopAll(this);
        // Only components that woke get OnDestroy, matching their Awake.
        if (_awoken) world.Invoke(this, static c => c.OnDestroy());
        MarkDestroyed();
    }

    /// <summary>Starts a frame task on this component; it stops when the component is disabled or destroyed.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsActiveAndEnabled)
            throw new InvalidOperationException($"cannot start a task on inactive component {GetType().Name} of '{Name}'");
        return World.Tasks.Start(this, routine);
    }

    public void StopTask(FrameTask? task) => task?.Stop();

    public void StopAllTasks() => World.Tasks.StopAll(this);

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => Node.AddComponent<T>();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    /// <summary>After the frame is drawn.</summary>
    protected internal virtual void OnEndOfFrame() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
}
