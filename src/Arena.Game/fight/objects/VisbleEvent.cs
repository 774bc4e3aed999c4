using System.Numerics;
using Arena.Engine;
using Arena.Engine.Rendering;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// Tells the scripts when a member's "Body" node leaves or comes back into the main camera's
/// view: once per change, never every frame. Only the viewport's x and y count (depth is not
/// checked), and a member starts as visible, so one created off screen reports
/// "callback_member_on_became_in_visible" in its first frame.
/// </summary>
/// <remarks>Runs in the frame update, on the main thread.</remarks>
[LuaExport]
public sealed class VisbleEvent : Component
{
    /// <summary>The member's id, passed to both callbacks.</summary>
    public int id;

    /// <summary>Whether the node was inside the view at the last check.</summary>
    public bool isLook = true;

    /// <summary>The node's viewport position at the last check (0..1 across the screen in x and y).</summary>
    public Vector3 viewportPosition;

    protected override void Update()
    {
        if (Camera.Main is not { } camera) return;
        var p = camera.WorldToViewportPoint(Node.Position);
        viewportPosition = p;
        if (p.X < 0f || p.X > 1f || p.Y < 0f || p.Y > 1f)
        {
            if (!isLook) return;
            isLook = false;
            EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_MEMBER_ON_BECAME_IN_VISIBLE, id);
        }
        else if (!isLook)
        {
            isLook = true;
            EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_MEMBER_ON_BECAME_VISIBLE, id);
        }
    }
}
