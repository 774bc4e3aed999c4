namespace Arena.Engine.Physics;

/// <summary>
/// Implemented by components that want to know when a solid collider on their node starts or
/// stops touching another solid collider, where at least one of the two has a dynamic rigid body.
/// Called on the main thread during the physics step, both nodes told, each with the other collider.
/// </summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collider other);

    void OnCollisionExit(Collider other);
}
