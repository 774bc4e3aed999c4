using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Arena.Engine.Physics;

/// <summary>
/// A mesh's collision volume, approximated by the box of the mesh's local bounds
/// (<see cref="Collider.Center"/> and <see cref="Size"/>): content gives those bounds, and the
/// game needs no concave contact.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Size of the mesh's local bounds.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = value; MarkGeometryDirty(); }
    }

    /// <summary>Kept for content; the box stands in for the hull either way.</summary>
    public bool Convex { get; set; }

    internal override Vector3 LocalHalfExtents(Vector3 absScale) => Abs(_size) * absScale * 0.5f;

    internal override RigidBodyShape CreateShape(Vector3 absScale)
    {
        var s = Abs(_size) * absScale;
        return new BoxShape(MinSize(s.X), MinSize(s.Y), MinSize(s.Z));
    }
}
