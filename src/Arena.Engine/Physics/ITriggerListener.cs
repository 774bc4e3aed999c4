namespace Arena.Engine.Physics;

/// <summary>
/// Implemented by components that want trigger contacts of colliders on their node. Called on
/// the main thread during the physics step (after the bodies moved), once per step for every
/// pair that overlaps with at least one trigger: enter on the first step, stay on every later
/// step (the enter step excluded), exit on the first step the pair no longer overlaps or one of
/// the two colliders was disabled, destroyed or its node deactivated. Both nodes of a pair are
/// told, each with the other collider, which may already be destroyed in an exit.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);

    void OnTriggerStay(Collider other);

    void OnTriggerExit(Collider other);
}
