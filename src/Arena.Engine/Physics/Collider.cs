using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Arena.Engine.Physics;

/// <summary>
/// A collision volume on a node, solid or a trigger, scaled by the node's world (lossy) scale.
/// While enabled on an active node it is part of its world's <see cref="PhysicsWorld"/>: it
/// blocks rigid bodies and character controllers (solid), reports overlaps (trigger) and is found
/// by queries. Nodes without a <see cref="Rigidbody"/> are static; moving them moves the collider
/// at the next physics step.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    // Creation order within the physics world: stable ordering for overlap results and pair keys.
    internal int Id = -1;
    internal PhysicsBody? Body;
    internal ColliderShape? Shape;
    internal Vector3 BuiltScale;
    internal bool GeometryDirty;
    internal int TriggerIndex = -1;
    internal int SolidIndex = -1;
    internal int StaleStamp;

    // The shape this collider had when it was last disabled: enabled again with the same geometry
    // and scale (a hidden node shown again), it goes back in as it was instead of being rebuilt.
    internal ColliderShape? KeptShape;

    // The tag the hash below was taken of: contacts compare a reference instead of hashing the
    // tag again, and a node given another tag is hashed anew at its next contact.
    private string? _hashedTag;
    private int _tagHash;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Physics?.OnTriggerFlagChanged(this);
        }
    }

    /// <summary>Centre of the volume in the node's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; MarkGeometryDirty(); }
    }

    /// <summary>The rigid body moving this collider, if its node has one.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    /// <summary>World-space axis-aligned bounds; computed from the node when the collider is not in the physics world.</summary>
    public Bounds Bounds
    {
        get
        {
            if (Shape is not null && Body is not null && !GeometryDirty && Body.SyncedVersion == Node.TransformVersion)
            {
                var box = Shape.WorldBoundingBox;
                return Bounds.FromMinMax(box.Min.ToV(), box.Max.ToV());
            }
            return ComputeBounds();
        }
    }

    internal PhysicsWorld? Physics => Body?.World;

    /// <summary>
    /// The node's tag as an animator-style name hash (<see cref="Animation.Animator.StringToHash"/>),
    /// so contact handlers can compare integers. Hashed on first use and again only after the
    /// node's tag has been replaced.
    /// </summary>
    public int TagHash
    {
        get
        {
            var tag = Node.Tag;
            if (_hashedTag is null || !ReferenceEquals(tag, _hashedTag))
            {
                _tagHash = Animation.Animator.StringToHash(tag);
                _hashedTag = tag;
            }
            return _tagHash;
        }
    }

    /// <summary>The axis-aligned bounds of the scaled local box of this collider, transformed to world.</summary>
    private Bounds ComputeBounds()
    {
        var scale = Node.LossyScale;
        var half = LocalHalfExtents(Abs(scale));
        var center = Node.TransformPoint(_center);
        var m = Matrix4x4.CreateFromQuaternion(Node.Rotation);
        var ext = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Bounds(center, ext * 2f);
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>Half extents of the volume, scaled, in the node's local axes.</summary>
    internal abstract Vector3 LocalHalfExtents(Vector3 absScale);

    /// <summary>The unoffset shape for the given absolute world scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 absScale);

    protected void MarkGeometryDirty()
    {
        if (GeometryDirty) return;
        GeometryDirty = true;
        Physics?.OnGeometryDirty(this);
    }

    protected internal override void OnEnable() => World.GetOrAddSystem<PhysicsWorld>().AddCollider(this);

    protected internal override void OnDisable() => Physics?.RemoveCollider(this);

    protected internal override void OnDestroy()
    {
        KeptShape = null;
        World.GetSystem<PhysicsWorld>()?.ForgetParkedBody(Node);
    }

    internal static float MinSize(float v) => MathF.Max(v, 1e-4f);
}
