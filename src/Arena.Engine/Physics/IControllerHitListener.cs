namespace Arena.Engine.Physics;

/// <summary>
/// Implemented by components that want to know when the character controller on their node
/// bumps into a solid collider during <see cref="CharacterController.Move"/>. Called inside the
/// move, once per contact; the hit object is reused, so copy what you keep.
/// </summary>
public interface IControllerHitListener
{
    void OnControllerColliderHit(ControllerColliderHit hit);
}
