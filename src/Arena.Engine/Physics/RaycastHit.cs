using System.Numerics;

namespace Arena.Engine.Physics;

/// <summary>One hit of a ray or sweep: where, the surface normal facing the caster, how far along, and what.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Node Node => Collider.Node;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
