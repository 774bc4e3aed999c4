using System.Numerics;

namespace Arena.Engine.Physics;

/// <summary>
/// A ball-and-socket joint with a cone (swing) limit and a twist limit, for ragdoll limbs. Joins
/// this node's <see cref="Rigidbody"/> to <see cref="ConnectedBody"/> (or to the world when none)
/// at <see cref="Anchor"/>. The limits are in degrees and measured from the pose the two bodies
/// have when the joint is made (the first physics step after it is enabled); changing a field
/// remakes the joint at the next step.
/// </summary>
public sealed partial class CharacterJoint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _swingAxis = Vector3.UnitY;
    private float _lowTwistLimit = -20f;
    private float _highTwistLimit = 70f;
    private float _swing1Limit = 40f;
    private float _swing2Limit = 40f;
    private bool _enableCollision;
    internal JointState? State;
    internal bool Dirty = true;

    /// <summary>The body this one hangs from; null joins it to the world.</summary>
    public Rigidbody? ConnectedBody => _connectedBody;

    public void Connect(Rigidbody? body)
    {
        _connectedBody = body;
        Changed();
    }

    /// <summary>Joint point in this node's local space.</summary>
    public Vector3 Anchor { get => _anchor; set { _anchor = value; Changed(); } }

    /// <summary>Twist axis in this node's local space.</summary>
    public Vector3 Axis { get => _axis; set { _axis = value; Changed(); } }

    /// <summary>Kept for content; the cone is round, using the larger swing limit.</summary>
    public Vector3 SwingAxis { get => _swingAxis; set { _swingAxis = value; Changed(); } }

    public float LowTwistLimit { get => _lowTwistLimit; set { _lowTwistLimit = value; Changed(); } }

    public float HighTwistLimit { get => _highTwistLimit; set { _highTwistLimit = value; Changed(); } }

    public float Swing1Limit { get => _swing1Limit; set { _swing1Limit = value; Changed(); } }

    public float Swing2Limit { get => _swing2Limit; set { _swing2Limit = value; Changed(); } }

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool EnableCollision { get => _enableCollision; set { _enableCollision = value; Changed(); } }

    private void Changed() => Dirty = true;

    protected internal override void OnEnable()
    {
        Dirty = true;
        World.GetOrAddSystem<PhysicsWorld>().AddJoint(this);
    }

    protected internal override void OnDisable() => World.GetSystem<PhysicsWorld>()?.RemoveJoint(this);
}
