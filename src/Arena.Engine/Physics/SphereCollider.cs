using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Arena.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; scaled by the node's largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; MarkGeometryDirty(); }
    }

    internal float ScaledRadius(Vector3 absScale) => MathF.Abs(_radius) * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z));

    internal override Vector3 LocalHalfExtents(Vector3 absScale) => new(ScaledRadius(absScale));

    internal override RigidBodyShape CreateShape(Vector3 absScale) => new SphereShape(MinSize(ScaledRadius(absScale)));
}
