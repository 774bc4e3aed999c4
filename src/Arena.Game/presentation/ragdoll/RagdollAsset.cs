using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;
using Arena.Engine.Rendering;
using Arena.Lua;

namespace Arena.Game.Ragdoll;

/// <summary>
/// A data asset describing a model's ragdoll: rigid bodies, character joints and colliders per
/// bone, the nodes hidden while it lies, and the launch velocity. Models carry it in their
/// reference collector under "Ragdoll"; content names the type "Ragdoll.RagdollAsset" in
/// ".asset.json" files. Main thread.
/// </summary>
[LuaExport]
public sealed partial class RagdollAsset
{
    private const string GroundTag = "Ground";

    public List<RigidbodyRagdoll> mRigidbodys = new();

    public List<CharacterRagdoll> mCharacterJoints = new();

    public List<CapsuleColliderRagdoll> mCapsuleColliders = new();

    public List<BoxColliderRagdoll> mBoxColliders = new();

    public List<SphereColliderRagdoll> mSphereColliders = new();

    /// <summary>Bone paths of the nodes hidden while the ragdoll is active.</summary>
    public List<string> DisableObjects = new();

    /// <summary>Launch velocity in the model's local space; the fight manager applies it.</summary>
    public Vector3 Velocity;

    /// <summary>
    /// Exports every description onto the model. Colliders come before the bodies they belong to
    /// and bodies before the joints that connect them.
    /// </summary>
    public void Initail(Node root)
    {
        if (EngineObject.IsGone(root)) return;
        ExportAll(mBoxColliders, root);
        ExportAll(mRigidbodys, root);
        ExportAll(mCapsuleColliders, root);
        ExportAll(mCharacterJoints, root);
        ExportAll(mSphereColliders, root);
    }

    /// <summary>
    /// Turns the model into a ragdoll: the root's behaviours (scripts, the animation controller)
    /// and its character controller switch off, the <see cref="DisableObjects"/> hide, and the
    /// physics parts are exported.
    /// </summary>
    public void Launch(Node root)
    {
        if (EngineObject.IsGone(root)) return;
        SetBehaviours(root, false);
        if (root.GetComponent<CharacterController>() is { } controller) controller.Enabled = false;
        SetDisableObjects(root, false);
        Initail(root);
    }

    /// <summary>
    /// Undoes <see cref="Launch"/>: the root's behaviours, character controller and animation
    /// controller switch on and the hidden nodes show again. The physics parts stay; whoever
    /// revives the model removes them.
    /// </summary>
    public void Rest(Node root)
    {
        if (EngineObject.IsGone(root)) return;
        SetBehaviours(root, true);
        if (root.GetComponent<CharacterController>() is { } controller) controller.Enabled = true;
        if (root.GetComponent<Arena.Engine.Animation.Animator>() is { } animator) animator.Enabled = true;
        SetDisableObjects(root, true);
    }

    /// <summary>
    /// Gives the bone of every box-collider description a trigger relay (added when missing) whose
    /// enter action, for a collider tagged "Ground", calls <paramref name="action"/> with it and
    /// then rests the model. A relay the bone already had keeps its other actions.
    /// </summary>
    public void RegisterAction(Node root, Action<Collider> action)
    {
        if (EngineObject.IsGone(root)) return;
        foreach (var box in mBoxColliders)
        {
            if (box is null) continue;
            if (ComponentRefrence.Path2Object(root, box.Path) is not { } bone)
            {
                Debug.LogWarning("Ragdoll: no bone '" + box.Path + "' under " + root.Name + " for a ground relay");
                continue;
            }
            var relay = bone.GetOrAddComponent<TriggerEvent>();
            relay.onEnterAction = other =>
            {
                if (other is null || !other.IsAlive || !other.Node.CompareTag(GroundTag)) return;
                action?.Invoke(other);
                Rest(root);
            };
        }
    }

    private static void ExportAll<T>(List<T> descriptions, Node root) where T : ComponentBase
    {
        if (descriptions is null) return;
        foreach (var d in descriptions) d?.Export(root);
    }

    /// <summary>
    /// The switchable behaviours of the root: every component but the physics parts and the
    /// renderers, which a ragdoll needs and which are not behaviours. Child nodes are not touched.
    /// </summary>
    private static void SetBehaviours(Node root, bool enabled)
    {
        var components = root.Components;
        for (var i = components.Count - 1; i >= 0; i--)
        {
            var c = components[i];
            if (c is Collider or Rigidbody or CharacterJoint or Renderer) continue;
            c.Enabled = enabled;
        }
    }

    private void SetDisableObjects(Node root, bool active)
    {
        if (DisableObjects is null) return;
        foreach (var path in DisableObjects)
        {
            // A single name found nowhere resolves to the model itself; hiding that would make the
            // whole ragdoll vanish, so it counts as a node that is not there.
            var node = ComponentRefrence.Path2Object(root, path ?? "");
            if (node is not null && !ReferenceEquals(node, root)) node.SetActive(active);
            else Debug.LogWarning("Ragdoll: no node '" + path + "' under " + root.Name + " to " + (active ? "show" : "hide"));
        }
    }
}
