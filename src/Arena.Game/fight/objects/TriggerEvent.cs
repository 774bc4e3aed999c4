using Arena.Engine;
using Arena.Engine.Physics;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// The contact relay on a collision volume: forwards the trigger notifications of its node and
/// the bumps of its node's character controller to plain actions, and carries the id of the
/// member, bullet or obstacle that owns the volume. Every field is readable and writable by
/// scripts, so they can attach actions of their own. The relay filters nothing but bumps into
/// "Ground" and keeps no timing: interval rules live in the owners.
/// </summary>
/// <remarks>Trigger actions run on the main thread during the physics step; hit actions inside the controller's move.</remarks>
[LuaExport]
public sealed class TriggerEvent : Component, ITriggerListener, IControllerHitListener
{
    private const string GroundTag = "Ground";

    /// <summary>Id of the owner; read by whoever touches the volume.</summary>
    public int id;

    /// <summary>Kept for scripts; the relay does not throttle.</summary>
    public float TriggerStayInterval = 1f;

    /// <summary>Kept for scripts; never written by the system.</summary>
    public float lastStayTime;

    public Action<Collider>? onEnterAction;

    public Action<Collider>? onStayAction;

    public Action<Collider>? onExitAction;

    public Action<ControllerColliderHit>? onHitAction;

    void ITriggerListener.OnTriggerEnter(Collider other) => onEnterAction?.Invoke(other);

    void ITriggerListener.OnTriggerStay(Collider other) => onStayAction?.Invoke(other);

    void ITriggerListener.OnTriggerExit(Collider other) => onExitAction?.Invoke(other);

    void IControllerHitListener.OnControllerColliderHit(ControllerColliderHit hit)
    {
        if (onHitAction is null || hit.Node.CompareTag(GroundTag)) return;
        onHitAction(hit);
    }
}
