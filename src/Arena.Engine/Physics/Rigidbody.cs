using System.Numerics;

namespace Arena.Engine.Physics;

/// <summary>
/// Makes its node's colliders a moving body. Dynamic (the default) bodies fall under gravity,
/// are pushed by solid colliders and write their pose back to the node after each physics step;
/// kinematic bodies follow the node and push others. Colliders on child nodes are separate
/// static followers, not part of this body.
/// </summary>
public sealed partial class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _freezeRotation;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    internal PhysicsBody? Body;

    /// <summary>Velocities set before the body joined the world, applied when it does.</summary>
    internal Vector3 PendingVelocity => _velocity;

    internal Vector3 PendingAngularVelocity => _angularVelocity;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive");
            _mass = value;
            Body?.World.ApplyRigidbody(Body);
        }
    }

    /// <summary>Linear drag: the fraction of velocity lost per second (0 = none).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0, value); Body?.World.ApplyRigidbody(Body); }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0, value); Body?.World.ApplyRigidbody(Body); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; Body?.World.ApplyRigidbody(Body); }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set { _isKinematic = value; Body?.World.ApplyRigidbody(Body); }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; Body?.World.ApplyRigidbody(Body); }
    }

    /// <summary>World-space velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Body is null ? _velocity : Body.Jitter.Velocity.ToV();
        set
        {
            _velocity = value;
            if (Body is not null)
            {
                Body.Jitter.Velocity = value.ToJ();
                Body.Jitter.SetActivationState(true);
            }
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : Body.Jitter.AngularVelocity.ToV();
        set
        {
            _angularVelocity = value;
            if (Body is not null)
            {
                Body.Jitter.AngularVelocity = value.ToJ();
                Body.Jitter.SetActivationState(true);
            }
        }
    }

    public void AddForce(Vector3 force)
    {
        if (Body is null) return;
        var f = force.ToJ();
        Body.Jitter.AddForce(f);
    }

    /// <summary>Changes the velocity at once by <paramref name="impulse"/> / mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Body is null) return;
        var j = impulse.ToJ();
        Body.Jitter.ApplyImpulse(j);
    }

    protected internal override void OnEnable() => World.GetOrAddSystem<PhysicsWorld>().AddRigidbody(this);

    protected internal override void OnDisable() => Body?.World.RemoveRigidbody(this);

    protected internal override void OnDestroy() => World.GetSystem<PhysicsWorld>()?.ForgetParkedBody(Node);
}
