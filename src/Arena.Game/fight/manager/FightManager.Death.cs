using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;
using Arena.Game.Ragdoll;

namespace Arena.Game;

// The ragdoll death: a model thrown as a ragdoll by its "Ragdoll" asset, and its revival.
public sealed partial class FightManager
{
    private const string RagdollKey = "Ragdoll";

    /// <summary>Thrown this way (in the model's axes) when the asset's own velocity is about nothing: up and back.</summary>
    internal static readonly Vector3 DefaultDeathThrow = new(0f, 50f, -10f);

    /// <summary>
    /// Turns <paramref name="entity"/> into a ragdoll and throws its first rigid body with the
    /// asset's velocity, turned from the model's axes into the world's. False without a ragdoll asset.
    /// </summary>
    public bool OnDied(Node entity)
    {
        if (RagdollOf(entity) is not { } ragdoll) return false;
        ragdoll.Launch(entity);
        var v = ragdoll.Velocity.LengthSquared() < 1f ? DefaultDeathThrow : ragdoll.Velocity;
        if (entity.GetComponentInChildren<Rigidbody>(includeInactive: true) is { } body)
            body.Velocity = Vector3.Transform(v, entity.Rotation);
        return true;
    }

    /// <summary>
    /// Stands a ragdoll up again: the asset rests it, then every physics part its descriptions
    /// name is removed (joints first, so no joint outlives the bodies it holds). Nothing without
    /// the node or its ragdoll asset.
    /// </summary>
    public void RestDied(Node entity)
    {
        if (RagdollOf(entity) is not { } ragdoll) return;
        ragdoll.Rest(entity);
        ClearAll<CharacterRagdoll, CharacterJoint>(ragdoll.mCharacterJoints, entity);
        ClearAll<CapsuleColliderRagdoll, CapsuleCollider>(ragdoll.mCapsuleColliders, entity);
        ClearAll<RigidbodyRagdoll, Rigidbody>(ragdoll.mRigidbodys, entity);
        ClearAll<BoxColliderRagdoll, BoxCollider>(ragdoll.mBoxColliders, entity);
        ClearAll<SphereColliderRagdoll, SphereCollider>(ragdoll.mSphereColliders, entity);
    }

    private static RagdollAsset? RagdollOf(Node? entity) =>
        EngineObject.IsGone(entity) ? null : entity!.GetComponent<ReferenceCollector>()?.GetObject(RagdollKey) as RagdollAsset;

    private static void ClearAll<TDescription, TComponent>(List<TDescription>? descriptions, Node root)
        where TDescription : ComponentBase
        where TComponent : Component
    {
        if (descriptions is null) return;
        foreach (var d in descriptions) d?.Clear<TComponent>(root);
    }
}
