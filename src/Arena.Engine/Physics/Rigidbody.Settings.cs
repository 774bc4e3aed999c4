using System.Numerics;

namespace Arena.Engine.Physics;

/// <summary>How a body is tested against fast movers; kept with the body, the solver uses discrete steps.</summary>
public enum CollisionDetectionMode
{
    Discrete = 0,
    Continuous = 1,
    ContinuousDynamic = 2,
    ContinuousSpeculative = 3,
}

/// <summary>How a drawn body is smoothed between physics steps.</summary>
public enum RigidbodyInterpolation
{
    None = 0,
    Interpolate = 1,
    Extrapolate = 2,
}

/// <summary>Axes a body may not move or turn along, as flags.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// The body's settings beyond what the solver reads: solver tuning, smoothing, mass distribution
/// and detection modes. Authored ragdolls carry them, so the body keeps them for whoever reads
/// them back; the simulation uses <see cref="Rigidbody.Mass"/>, drags, gravity, kinematic and
/// rotation freezing only.
/// </summary>
public sealed partial class Rigidbody
{
    public Vector3 CenterOfMass { get; set; }

    public Vector3 InertiaTensor { get; set; } = Vector3.One;

    public Quaternion InertiaTensorRotation { get; set; } = Quaternion.Identity;

    public CollisionDetectionMode CollisionDetectionMode { get; set; }

    public RigidbodyInterpolation Interpolation { get; set; }

    public RigidbodyConstraints Constraints { get; set; }

    public bool DetectCollisions { get; set; } = true;

    public float MaxAngularVelocity { get; set; } = 7f;

    public float MaxDepenetrationVelocity { get; set; } = float.PositiveInfinity;

    public float SleepThreshold { get; set; } = 0.005f;

    public int SolverIterations { get; set; } = 6;

    public int SolverVelocityIterations { get; set; } = 1;
}
