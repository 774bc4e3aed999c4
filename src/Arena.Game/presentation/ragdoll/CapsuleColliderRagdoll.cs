/*
 * Writes a recorded capsule collider onto the bone at Path, leaving the collider's enabled state
 * as it finds it.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;
using Arena.Lua;

namespace Arena.Game.Ragdoll;

[LuaExport]
public sealed class CapsuleColliderRagdoll : ColliderRagdoll
{
    public Vector3 center;

    /// <summary>The capsule's axis: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction = 1;
    public float height = 2f;
    public float radius = 0.5f;

    public override void Export(Node root)
    {
        if (GetComponent<CapsuleCollider>(root) is not { } capsule) return;
        capsule.IsTrigger = isTrigger;
        capsule.Center = center;
        // The cast to uint turns a negative axis into a huge number, so -1 fails this test just as
        // 3 does.
        if ((uint)direction <= 2) capsule.Direction = direction;
        else Debug.LogWarning("Ragdoll: bone '" + Path + "' describes capsule axis " + direction + "; the capsule keeps axis " + capsule.Direction);
        capsule.Height = height;
        capsule.Radius = radius;
    }
}
