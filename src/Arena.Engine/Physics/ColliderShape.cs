using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Arena.Engine.Physics;

/// <summary>A collider's shape in the physics world, offset by the collider's centre, knowing its owner.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape inner, JVector offset) : base(inner, offset) => Owner = owner;

    public Collider Owner { get; }
}
