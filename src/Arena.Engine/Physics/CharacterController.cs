using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Arena.Engine.Physics;

/// <summary>
/// An upright capsule moved by <see cref="Move"/>: it collides and slides along solid colliders
/// of layers its own layer collides with (triggers never block it, though it does touch them as
/// a collider), keeps <see cref="SkinWidth"/> away from surfaces, and reports every contact to
/// <see cref="IControllerHitListener"/> components on its node. Rigid bodies do not push it.
/// Ledges up to <see cref="StepOffset"/> high are stepped onto.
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

        // Start every move from free space: a sweep that begins inside a collider cannot tell where its surface is.
        var pos = physics.Depenetrate(start + centerOffset, r, halfLength, skin * 0.5f, mask, this) - centerOffset;
        var remaining = motion;
        var flags = CollisionFlags.None;
        var hitCount = 0;
        var stepped = false;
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
            remaining -= dir * travel;
            if (n.Y >= groundCos) flags |= CollisionFlags.Below;
            else if (n.Y <= -0.7f) flags |= CollisionFlags.Above;
            else
            {
                flags |= CollisionFlags.Sides;
                if (!stepped && TryStep(physics, ref pos, ref remaining, centerOffset, r, halfLength, mask, skin, groundCos))
                {
                    stepped = true;
                    flags |= CollisionFlags.Below;
                    if (hitCount < MaxHits) _hits[hitCount++] = (hit.Collider, hit.Point, n);
                    continue;
                }
            }
            if (hitCount < MaxHits) _hits[hitCount++] = (hit.Collider, hit.Point, n);
            remaining -= n * Vector3.Dot(remaining, n);
        }

        // A mostly sideways move over ground keeps its skin gap and may never touch it; a short probe tells.
        if ((flags & CollisionFlags.Below) == 0 && motion.Y <= 0
            && physics.CapsuleCast(pos + centerOffset, Quaternion.Identity, r, halfLength, -Vector3.UnitY, skin * 2f, mask, this, out var ground)
            && ground.Normal.Y >= groundCos)
            flags |= CollisionFlags.Below;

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
    /// Climbs a ledge no higher than <see cref="StepOffset"/>: up, across with the rest of the
    /// horizontal motion, then down onto ground. Refused (nothing changes) unless it lands on a
    /// walkable surface after moving forward.
    /// </summary>
    private bool TryStep(PhysicsWorld physics, ref Vector3 pos, ref Vector3 remaining, Vector3 centerOffset, float r, float halfLength,
        int mask, float skin, float groundCos)
    {
        if (!(StepOffset > 0)) return false;
        var horizontal = new Vector3(remaining.X, 0, remaining.Z);
        var length = horizontal.Length();
        if (length < 1e-4f) return false;
        var across = horizontal / length;

        var rise = StepOffset;
        if (physics.CapsuleCast(pos + centerOffset, Quaternion.Identity, r, halfLength, Vector3.UnitY, rise + skin, mask, this, out var up))
            rise = MathF.Max(0f, up.Distance - skin);
        if (rise < 1e-3f) return false;
        var raised = pos + new Vector3(0, rise, 0);

        var forward = length;
        if (physics.CapsuleCast(raised + centerOffset, Quaternion.Identity, r, halfLength, across, length + skin, mask, this, out var ahead))
            forward = MathF.Max(0f, ahead.Distance - skin);
        if (forward < 1e-3f) return false;
        var over = raised + across * forward;

        if (!physics.CapsuleCast(over + centerOffset, Quaternion.Identity, r, halfLength, -Vector3.UnitY, rise + skin, mask, this, out var down))
            return false;
        if (down.Normal.Y < groundCos) return false;
        var landed = over - new Vector3(0, MathF.Max(0f, down.Distance - skin), 0);
        // Landing back at the old height means the blocker was not a ledge but a wall grazed by the rise.
        if (landed.Y < pos.Y + MathF.Max(0.05f, 2f * skin)) return false;
        pos = landed;
        remaining = new Vector3(0, remaining.Y, 0) + across * (length - forward);
        if (remaining.Y < 0) remaining.Y = 0;
        return true;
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
