using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Arena.Engine.Physics;

/// <summary>A box volume of <see cref="Size"/> around <see cref="Collider.Center"/>, in the node's axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = value; MarkGeometryDirty(); }
    }

    internal override Vector3 LocalHalfExtents(Vector3 absScale) => Abs(_size) * absScale * 0.5f;

    internal override RigidBodyShape CreateShape(Vector3 absScale)
    {
        var s = Abs(_size) * absScale;
        return new BoxShape(MinSize(s.X), MinSize(s.Y), MinSize(s.Z));
    }
}
