using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Arena.Engine.Physics;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it collides and slides along solid colliders
/// of layers its own layer collides with (triggers never block it, though it does touch them as
/// a collider), keeps <see cref="SkinWidth"/> away from surfaces, and reports every contact to
/// <see cref="IControllerHitListener"/> components on its node. Rigid bodies do not push it.
/// Steps are not climbed: <see cref="StepOffset"/> is kept for content only.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxIterations = 4;
    private const int MaxHits = 8;
    private float _radius = 0.5f;
    private float _height = 2f;
    private float _verticalSpeed;
    private readonly ControllerColliderHit _hit;
    private readonly (Collider Collider, Vector3 Point, Vector3 Normal)[] _hits = new (Collider, Vector3, Vector3)[MaxHits];

    public CharacterController() => _hit = new ControllerColliderHit(this);

    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkGeometryDirty(); }
    }

    /// <summary>Total height, caps included.</summary>
    public float Height
    {
        get => _height;
        set { _height = value; MarkGeometryDirty(); }
    }

    /// <summary>Steepest slope, in degrees, that counts as ground.</summary>
    public float SlopeLimit { get; set; } = 45f;

    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Touched ground (a surface within <see cref="SlopeLimit"/>) during the last move.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Sides touched during the last move.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Distance actually travelled by the last move, per second of that frame.</summary>
    public Vector3 Velocity { get; private set; }

    internal override Vector3 LocalHalfExtents(Vector3 absScale)
    {
        CapsuleGeometry.Scaled(_radius, _height, 1, absScale, out var r, out var halfLength);
        return new Vector3(r, halfLength + r, r);
    }

    internal override RigidBodyShape CreateShape(Vector3 absScale)
    {
        CapsuleGeometry.Scaled(_radius, _height, 1, absScale, out var r, out var halfLength);
        return new CapsuleShape(MinSize(r), halfLength * 2f);
    }

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units), sliding along what it meets. Call on the
    /// main thread; the hit listeners run before it returns.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled) return CollisionFlags.None;
        var physics = World.GetOrAddSystem<PhysicsWorld>();
        var node = Node;
        var start = node.Position;
        var absScale = Abs(node.LossyScale);
        CapsuleGeometry.Scaled(_radius, _height, 1, absScale, out var r, out var halfLength);
        r = MinSize(r);
        var centerOffset = Vector3.Transform(Center * node.LossyScale, node.Rotation);
        var mask = physics.GetLayerCollisionMask(node.Layer);
        var skin = MathF.Max(SkinWidth, 1e-4f);
        var groundCos = MathF.Cos(SlopeLimit * (MathF.PI / 180f));

        var pos = start;
        var remaining = motion;
        var flags = CollisionFlags.None;
        var hitCount = 0;
        for (var iter = 0; iter < MaxIterations; iter++)
        {
            var dist = remaining.Length();
            if (dist < 1e-6f) break;
            var dir = remaining / dist;
            if (!physics.CapsuleCast(pos + centerOffset, Quaternion.Identity, r, halfLength, dir, dist + skin, mask, this, out var hit))
            {
                pos += remaining;
                break;
            }
            var travel = MathF.Max(0f, hit.Distance - skin);
            pos += dir * travel;
            var n = hit.Normal;
            if (n.Y >= groundCos) flags |= CollisionFlags.Below;
            else if (n.Y <= -0.7f) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
            if (hitCount < MaxHits) _hits[hitCount++] = (hit.Collider, hit.Point, n);
            remaining -= dir * travel;
            remaining -= n * Vector3.Dot(remaining, n);
        }

        node.Position = pos;
        physics.SyncBodyNow(this);
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        var dt = World.Time.DeltaTime;
        Velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        if (IsGrounded) _verticalSpeed = 0f;

        var moveLength = motion.Length();
        var moveDir = moveLength > 1e-6f ? motion / moveLength : Vector3.Zero;
        for (var i = 0; i < hitCount; i++)
        {
            var (collider, point, normal) = _hits[i];
            _hits[i] = default;
            if (!IsAlive) continue;
            _hit.Collider = collider;
            _hit.Point = point;
            _hit.Normal = normal;
            _hit.MoveDirection = moveDir;
            _hit.MoveLength = moveLength;
            NotifyHit();
        }
        return flags;
    }

    /// <summary>
    /// Moves at <paramref name="speed"/> units per second over the ground plane for this frame's
    /// delta time, its height ignored, with gravity pulling the controller down while it is in the
    /// air. Returns whether it is grounded afterwards.
    /// </summary>
    public bool SimpleMove(Vector3 speed)
    {
        if (!IsActiveAndEnabled) return false;
        var dt = World.Time.DeltaTime;
        var g = World.GetOrAddSystem<PhysicsWorld>().Gravity.Y;
        _verticalSpeed += g * dt;
        Move(new Vector3(speed.X * dt, _verticalSpeed * dt, speed.Z * dt));
        return IsGrounded;
    }

    private void NotifyHit()
    {
        var components = Node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not IControllerHitListener listener || !c.IsActiveAndEnabled) continue;
            try { listener.OnControllerColliderHit(_hit); }
            catch (Exception e) { World.Log.Exception(e, $"{c.GetType().Name}.OnControllerColliderHit on '{Node.Name}'"); }
        }
    }
}
