using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Arena.Engine.Physics;

/// <summary>
/// A capsule of <see cref="Radius"/> and total <see cref="Height"/> (caps included) along a local
/// axis (<see cref="Direction"/>: 0 = X, 1 = Y, 2 = Z). The radius scales with the larger scale
/// of the two other axes, the height with the scale of its own axis.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkGeometryDirty(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; MarkGeometryDirty(); }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "the axis is 0 (X), 1 (Y) or 2 (Z)");
            _direction = value;
            MarkGeometryDirty();
        }
    }

    internal override Vector3 LocalHalfExtents(Vector3 absScale)
    {
        CapsuleGeometry.Scaled(_radius, _height, _direction, absScale, out var r, out var halfLength);
        var along = halfLength + r;
        return _direction switch
        {
            0 => new Vector3(along, r, r),
            2 => new Vector3(r, r, along),
            _ => new Vector3(r, along, r),
        };
    }

    internal override RigidBodyShape CreateShape(Vector3 absScale)
    {
        CapsuleGeometry.Scaled(_radius, _height, _direction, absScale, out var r, out var halfLength);
        var capsule = new CapsuleShape(MinSize(r), halfLength * 2f);
        if (_direction == 1) return capsule;
        // The library's capsule runs along Y; turn it onto X or Z.
        var turn = _direction == 0
            ? JMatrix.CreateRotationZ(MathF.PI / 2f)
            : JMatrix.CreateRotationX(MathF.PI / 2f);
        return new TransformedShape(capsule, JVector.Zero, turn);
    }
}
