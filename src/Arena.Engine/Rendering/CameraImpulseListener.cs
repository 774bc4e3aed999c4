namespace Arena.Engine.Rendering;

/// <summary>
/// Makes the camera on its node feel camera impulses: after the frame's updates it sets the
/// camera's <see cref="Camera.PositionOffset"/> to the impulse signal at the camera's position
/// (the node itself never moves, so shakes leave no drift).
/// </summary>
public sealed class CameraImpulseListener : Component
{
    public float Gain { get; set; } = 1f;

    protected internal override void LateUpdate()
    {
        if (Node.GetComponent<Camera>() is not { } camera) return;
        var system = World.GetSystem<CameraImpulseSystem>();
        camera.PositionOffset = system is null ? default : system.SignalAt(Node.Position) * Gain;
    }

    protected internal override void OnDisable()
    {
        if (Node.GetComponent<Camera>() is { } camera) camera.PositionOffset = default;
    }
}
