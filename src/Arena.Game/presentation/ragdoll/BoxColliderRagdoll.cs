/*
 * Restores a recorded box collider on the bone named by Path through GetComponent, which adds a
 * missing collider and returns null when the bone itself is missing.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;
using Arena.Lua;

namespace Arena.Game.Ragdoll;

[LuaExport]
public sealed class BoxColliderRagdoll : ColliderRagdoll
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    public override void Export(Node root)
    {
        if (GetComponent<BoxCollider>(root) is not { } box) return;
        box.IsTrigger = isTrigger;
        box.Enabled = enabled;
        box.Center = center;
        box.Size = size;
    }
}
