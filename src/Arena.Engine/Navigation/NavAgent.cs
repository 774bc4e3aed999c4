using System.Numerics;
using Arena.Engine.Physics;

namespace Arena.Engine.Navigation;

/// <summary>
/// Walks its node along grid paths to <see cref="Destination"/> at up to <see cref="MaxSpeed"/>,
/// on the main thread in Update. It searches a path when the destination is set and again after
/// every scan of the graphs (while <see cref="CanSearch"/>), moves while <see cref="CanMove"/>
/// (through the node's <see cref="CharacterController"/> when it has one), and raises
/// <see cref="Arrived"/> once per destination when it comes within <see cref="EndReachedDistance"/>
/// of it on the ground plane. With a <see cref="LocalAvoidance"/> beside it, it keeps apart from
/// other such agents.
/// </summary>
public sealed class NavAgent : Component
{
    private readonly List<Vector3> _corners = new();
    private Vector3 _destination;
    private bool _hasDestination;
    private bool _needsSearch;
    private bool _arrivalPending;
    private int _cornerIndex;
    private int _graphVersion = -1;
    private NavigationSystem? _nav;
    private LocalAvoidance? _avoidance;
    private CharacterController? _controller;

    /// <summary>Where to go; setting it asks for a new path and re-arms <see cref="Arrived"/>.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set
        {
            _destination = value;
            _hasDestination = true;
            _needsSearch = true;
            _arrivalPending = true;
        }
    }

    public float MaxSpeed { get; set; } = 3.5f;

    /// <summary>Whether the agent moves along its path.</summary>
    public bool CanMove { get; set; } = true;

    /// <summary>Whether the agent searches paths (on a new destination or after a rescan).</summary>
    public bool CanSearch { get; set; } = true;

    public float EndReachedDistance { get; set; } = 0.2f;

    /// <summary>Turn the node about the vertical axis to face where it walks.</summary>
    public bool RotateTowardsMovement { get; set; } = true;

    /// <summary>Has a path that it has not finished.</summary>
    public bool HasPath => _cornerIndex < _corners.Count;

    /// <summary>Whether the last search could reach the destination.</summary>
    public PathResult LastResult { get; private set; }

    /// <summary>The corner the agent walks toward now; its own position when it has no path.</summary>
    public Vector3 SteeringTarget => HasPath ? _corners[_cornerIndex] : Node.Position;

    /// <summary>The remaining corners of the path (the current one first).</summary>
    public int RemainingCorners => _corners.Count - _cornerIndex;

    public bool ReachedDestination { get; private set; }

    /// <summary>Raised once per destination on arrival, from this agent's Update.</summary>
    public event Action<NavAgent>? Arrived;

    /// <summary>Stops walking: the path is dropped and no arrival is raised for the current destination.</summary>
    public void Stop()
    {
        _corners.Clear();
        _cornerIndex = 0;
        _hasDestination = false;
        _needsSearch = false;
        _arrivalPending = false;
    }

    /// <summary>Searches now instead of at the next update.</summary>
    public void SearchPath()
    {
        if (!_hasDestination) return;
        _nav ??= World.GetOrAddSystem<NavigationSystem>();
        _graphVersion = _nav.Version;
        _needsSearch = false;
        _cornerIndex = 0;
        LastResult = _nav.FindPath(Node.Position, _destination, _corners);
        ReachedDestination = false;
    }

    protected internal override void OnEnable()
    {
        _nav = World.GetOrAddSystem<NavigationSystem>();
        _nav.Agents.Add(this);
    }

    protected internal override void OnDisable() => _nav?.Agents.Remove(this);

    protected internal override void Start()
    {
        _avoidance = Node.GetComponent<LocalAvoidance>();
        _controller = Node.GetComponent<CharacterController>();
    }

    protected internal override void Update()
    {
        var nav = _nav!;
        if (CanSearch && _hasDestination && (_needsSearch || _graphVersion != nav.Version)) SearchPath();
        var dt = World.Time.DeltaTime;
        if (dt <= 0) return;

        var position = Node.Position;
        var motion = Vector3.Zero;
        if (CanMove && HasPath)
        {
            var budget = MaxSpeed * dt;
            var p = position;
            while (budget > 0 && HasPath)
            {
                var target = _corners[_cornerIndex];
                var to = new Vector3(target.X - p.X, 0, target.Z - p.Z);
                var dist = to.Length();
                if (dist <= budget)
                {
                    p += to;
                    budget -= dist;
                    _cornerIndex++;
                }
                else
                {
                    p += to / dist * budget;
                    budget = 0;
                }
            }
            motion = p - position;
        }
        if (_avoidance is { IsActiveAndEnabled: true }) motion += _avoidance.Separation(this, nav.Agents, dt);

        if (motion.LengthSquared() > 1e-12f)
        {
            if (_controller is { IsActiveAndEnabled: true }) _controller.Move(motion);
            else Node.Position = position + motion;
            if (RotateTowardsMovement && motion.X * motion.X + motion.Z * motion.Z > 1e-10f)
                Node.Rotation = MathUtil.LookRotation(new Vector3(motion.X, 0, motion.Z), Vector3.UnitY);
        }

        if (_arrivalPending && _hasDestination)
        {
            var now = Node.Position;
            var dx = now.X - _destination.X;
            var dz = now.Z - _destination.Z;
            if (dx * dx + dz * dz <= EndReachedDistance * EndReachedDistance)
            {
                _arrivalPending = false;
                ReachedDestination = true;
                _corners.Clear();
                _cornerIndex = 0;
                try { Arrived?.Invoke(this); }
                catch (Exception e) { World.Log.Exception(e, $"NavAgent.Arrived on '{Node.Name}'"); }
            }
        }
    }

}
