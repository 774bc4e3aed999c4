/*
 * Fills ragdoll descriptions from live engine components, the reverse of each description's
 * Export. Every Import overload rejects null arguments before it writes, then overwrites the
 * target's Path and settings. The target is not added to the asset's lists; that is left to the
 * caller. The three collider overloads share ImportCollider, while joints are handed on to
 * CharacterRagdoll.
 */
using Arena.Engine;
using Arena.Engine.Physics;

namespace Arena.Game.Ragdoll;

/// <summary>Authoring: records engine components (their values and their bone paths) into descriptions.</summary>
public sealed partial class RagdollAsset
{
    public static void Import(RigidbodyRagdoll target, Rigidbody source)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(source);
        target.Path = ComponentRefrence.Object2Path(source.Node);
        target.angularDrag = source.AngularDrag;
        target.angularVelocity = source.AngularVelocity;
        target.centerOfMass = source.CenterOfMass;
        // Enum values are stored as plain ints and cast back in RigidbodyRagdoll.Export, so
        // renumbering the enum would change what recorded assets mean.
        target.collisionDetectionMode = (int)source.CollisionDetectionMode;
        target.constraints = (int)source.Constraints;
        target.detectCollisions = source.DetectCollisions;
        target.drag = source.Drag;
        target.freezeRotation = source.FreezeRotation;
        // Kept as a record only: Export writes the tensor's rotation but not the tensor.
        target.inertiaTensor = source.InertiaTensor;
        target.inertiaTensorRotation = source.InertiaTensorRotation;
        target.interpolation = (int)source.Interpolation;
        target.isKinematic = source.IsKinematic;
        target.mass = source.Mass;
        target.maxAngularVelocity = source.MaxAngularVelocity;
        target.maxDepenetrationVelocity = source.MaxDepenetrationVelocity;
        target.position = source.Node.Position;
        target.rotation = source.Node.Rotation;
        target.sleepThreshold = source.SleepThreshold;
        target.solverIterations = source.SolverIterations;
        target.solverVelocityIterations = source.SolverVelocityIterations;
        target.useGravity = source.UseGravity;
        target.velocity = source.Velocity;
    }

    public static void Import(CharacterRagdoll target, CharacterJoint source)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(source);
        // The shared joint part, ImportJoint, is protected, so the copying has to happen inside
        // CharacterRagdoll.
        target.ImportFrom(source);
    }

    public static void Import(BoxColliderRagdoll target, BoxCollider source)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(source);
        ImportCollider(target, source);
        target.center = source.Center;
        target.size = source.Size;
    }

    public static void Import(CapsuleColliderRagdoll target, CapsuleCollider source)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(source);
        ImportCollider(target, source);
        target.center = source.Center;
        // Copied as it is; the range 0 to 2 is checked only on export.
        target.direction = source.Direction;
        target.height = source.Height;
        target.radius = source.Radius;
    }

    public static void Import(SphereColliderRagdoll target, SphereCollider source)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(source);
        ImportCollider(target, source);
        target.center = source.Center;
        target.radius = source.Radius;
    }

    private static void ImportCollider(ColliderRagdoll target, Collider source)
    {
        // The path begins at the topmost ancestor's name. Recorded as "Hero/Hips" and exported to
        // a root named "Hero2", "Hero" is not found, so the search starts at the root itself and
        // still reaches its child "Hips".
        target.Path = ComponentRefrence.Object2Path(source.Node);
        target.isTrigger = source.IsTrigger;
        target.enabled = source.Enabled;
    }
}
