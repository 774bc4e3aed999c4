using System.Numerics;

namespace Arena.Engine.Behaviours;

/// <summary>Turns its node steadily about a local axis; handy in sample and test scenes.</summary>
public sealed class Rotator : Component
{
    public Vector3 DegreesPerSecond { get; set; } = new(0, 45, 0);

    protected internal override void Update() =>
        Node.Rotate(DegreesPerSecond * World.Time.DeltaTime);
}
