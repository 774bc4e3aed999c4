using System.Numerics;

namespace Arena.Engine.Rendering;

/// <summary>One impulse: a nudge of <see cref="Velocity"/> starting at <see cref="StartTime"/>, decaying over <see cref="Duration"/>, felt fully within <see cref="Radius"/> of <see cref="Origin"/> and fading to nothing over <see cref="Dissipation"/> beyond it.</summary>
public readonly record struct CameraImpulse(Vector3 Origin, Vector3 Velocity, double StartTime, float Duration, float Frequency, float Radius, float Dissipation);
