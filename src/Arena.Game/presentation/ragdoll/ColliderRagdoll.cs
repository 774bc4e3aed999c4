using Arena.Lua;

namespace Arena.Game.Ragdoll;

/// <summary>The settings every collider on a bone shares.</summary>
[LuaExport]
public class ColliderRagdoll : ComponentBase
{
    public bool isTrigger;

    /// <summary>Applied by box colliders only; the other kinds keep the collider's own enabled state.</summary>
    public bool enabled = true;
}
