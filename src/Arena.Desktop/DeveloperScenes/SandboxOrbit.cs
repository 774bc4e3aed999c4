using System.Numerics;
using Arena.Engine;

namespace Arena.Desktop.DeveloperScenes;

/// <summary>Flies its node along a figure-of-eight so its trail has something to show.</summary>
public sealed class SandboxOrbit : Component
{
    protected override void Update()
    {
        var t = (float)World.Time.TimeSinceStart * 1.4f;
        Node.Position = new Vector3(MathF.Sin(t) * 4f, 2.6f + MathF.Sin(t * 3f) * 0.4f, -2f + MathF.Sin(t * 2f) * 1.5f);
    }
}
