using System.Numerics;

namespace Arena.Engine.Rendering;

/// <summary>Sends camera impulses from its node's position to every listening camera nearby.</summary>
public sealed class CameraImpulseSource : Component
{
    public Vector3 DefaultVelocity { get; set; } = new(0, -0.3f, 0);

    public float Duration { get; set; } = 0.4f;

    /// <summary>Oscillations per second.</summary>
    public float Frequency { get; set; } = 12f;

    /// <summary>Listeners within this distance feel the whole impulse.</summary>
    public float Radius { get; set; } = 100f;

    /// <summary>Beyond <see cref="Radius"/> the impulse fades to nothing over this distance.</summary>
    public float Dissipation { get; set; } = 100f;

    public void GenerateImpulse() => GenerateImpulse(DefaultVelocity);

    public void GenerateImpulse(float force) => GenerateImpulse(DefaultVelocity * force);

    public void GenerateImpulse(Vector3 velocity) => GenerateImpulseAt(Node.Position, velocity);

    public void GenerateImpulseAt(Vector3 position, Vector3 velocity) =>
        World.GetOrAddSystem<CameraImpulseSystem>().Add(new CameraImpulse(position, velocity,
            World.Time.TimeSinceStart, Duration, Frequency, Radius, Dissipation));
}
