using Arena.Engine;
using Arena.Engine.Rendering;

namespace Arena.Desktop.DeveloperScenes;

/// <summary>Switches the volume's bloom and vignette every few seconds and sends a camera impulse with each switch.</summary>
public sealed class SandboxPostSwitch : Component
{
    private const float Period = 8f;
    private int _lastPhase = -1;

    protected override void Update()
    {
        if (Node.GetComponent<Volume>()?.Profile is not { } profile) return;
        var phase = (int)(World.Time.TimeSinceStart / Period);
        if (phase == _lastPhase) return;
        _lastPhase = phase;
        var on = phase % 2 == 0;
        if (profile.TryGet<CustomBloom>(out var bloom)) bloom.Active = on;
        if (profile.TryGet<VignetteColor>(out var vignette)) vignette.Active = on;
        if (phase > 0) Node.GetOrAddComponent<CameraImpulseSource>().GenerateImpulse();
    }
}
