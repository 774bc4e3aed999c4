/*
 * Writes a recorded sphere collider onto the bone at Path, setting trigger flag, centre and radius
 * but not the collider's enabled state.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;
using Arena.Lua;

namespace Arena.Game.Ragdoll;

[LuaExport]
public sealed class SphereColliderRagdoll : ColliderRagdoll
{
    public Vector3 center;
    public float radius = 0.5f;

    public override void Export(Node root)
    {
        if (GetComponent<SphereCollider>(root) is not { } sphere) return;
        sphere.IsTrigger = isTrigger;
        sphere.Center = center;
        sphere.Radius = radius;
    }
}
