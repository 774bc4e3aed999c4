using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;
using Arena.Lua;

namespace Arena.Game.Ragdoll;

/// <summary>A rigid body on a bone.</summary>
[LuaExport]
public sealed class RigidbodyRagdoll : ComponentBase
{
    public float angularDrag = 0.05f;
    public Vector3 angularVelocity;
    public Vector3 centerOfMass;
    public int collisionDetectionMode;
    public int constraints;
    public bool detectCollisions = true;
    public float drag;
    public bool freezeRotation;
    public Vector3 inertiaTensor = Vector3.One;
    public Quaternion inertiaTensorRotation = Quaternion.Identity;
    public int interpolation;
    public bool isKinematic;
    public float mass = 1f;
    public float maxAngularVelocity = 7f;
    public float maxDepenetrationVelocity = float.PositiveInfinity;
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public float sleepThreshold = 0.005f;
    public int solverIterations = 6;
    public int solverVelocityIterations = 1;
    public bool useGravity = true;
    public Vector3 velocity;

    /// <summary>
    /// Copies the description onto the bone's body. The inertia tensor stays the body's own (the
    /// engine derives it from the colliders). The recorded world pose (<see cref="position"/>,
    /// <see cref="rotation"/>) is where the bone stood when the asset was authored; applying it
    /// would pull every bone of a model standing anywhere else to that spot, so the bone keeps
    /// its pose and the record stays for authoring only.
    /// </summary>
    public override void Export(Node root)
    {
        if (GetComponent<Rigidbody>(root) is not { } body) return;
        body.AngularDrag = angularDrag;
        body.CenterOfMass = centerOfMass;
        body.CollisionDetectionMode = (CollisionDetectionMode)collisionDetectionMode;
        body.Constraints = (RigidbodyConstraints)constraints;
        body.DetectCollisions = detectCollisions;
        body.Drag = drag;
        body.FreezeRotation = freezeRotation;
        body.InertiaTensorRotation = inertiaTensorRotation;
        body.Interpolation = (RigidbodyInterpolation)interpolation;
        body.IsKinematic = isKinematic;
        if (mass > 0f) body.Mass = mass;
        else Debug.LogWarning("Ragdoll: bone '" + Path + "' describes mass " + mass + "; the body keeps " + body.Mass);
        body.MaxAngularVelocity = maxAngularVelocity;
        body.MaxDepenetrationVelocity = maxDepenetrationVelocity;
        body.SleepThreshold = sleepThreshold;
        body.SolverIterations = solverIterations;
        body.SolverVelocityIterations = solverVelocityIterations;
        body.UseGravity = useGravity;
        body.Velocity = velocity;
        body.AngularVelocity = angularVelocity;
    }
}
