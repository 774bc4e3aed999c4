using System.Numerics;

namespace Arena.Engine.Physics;

/// <summary>
/// The joint's settings beyond the solved cone and twist: bounciness and contact distances of the
/// limits, limit springs, break thresholds, anchor configuration, mass scales and projection.
/// Authored ragdolls carry all of them, so the joint keeps them; the solver reads the limit
/// angles and <see cref="CharacterJoint.EnableCollision"/> only.
/// </summary>
public sealed partial class CharacterJoint
{
    private float _lowTwistBounciness, _lowTwistContactDistance;
    private float _highTwistBounciness, _highTwistContactDistance;
    private float _swing1Bounciness, _swing1ContactDistance;
    private float _swing2Bounciness, _swing2ContactDistance;

    /// <summary>The lower twist limit with its bounce settings; setting it remakes the joint like the angle setters do.</summary>
    public JointLimit LowTwist
    {
        get => new(LowTwistLimit, _lowTwistBounciness, _lowTwistContactDistance);
        set { (_lowTwistBounciness, _lowTwistContactDistance) = (value.Bounciness, value.ContactDistance); LowTwistLimit = value.Limit; }
    }

    public JointLimit HighTwist
    {
        get => new(HighTwistLimit, _highTwistBounciness, _highTwistContactDistance);
        set { (_highTwistBounciness, _highTwistContactDistance) = (value.Bounciness, value.ContactDistance); HighTwistLimit = value.Limit; }
    }

    public JointLimit Swing1
    {
        get => new(Swing1Limit, _swing1Bounciness, _swing1ContactDistance);
        set { (_swing1Bounciness, _swing1ContactDistance) = (value.Bounciness, value.ContactDistance); Swing1Limit = value.Limit; }
    }

    public JointLimit Swing2
    {
        get => new(Swing2Limit, _swing2Bounciness, _swing2ContactDistance);
        set { (_swing2Bounciness, _swing2ContactDistance) = (value.Bounciness, value.ContactDistance); Swing2Limit = value.Limit; }
    }

    public JointLimitSpring TwistLimitSpring { get; set; }

    public JointLimitSpring SwingLimitSpring { get; set; }

    /// <summary>Force beyond which the joint would break; infinite keeps it whole.</summary>
    public float BreakForce { get; set; } = float.PositiveInfinity;

    public float BreakTorque { get; set; } = float.PositiveInfinity;

    public bool AutoConfigureConnectedAnchor { get; set; } = true;

    /// <summary>The joint point in the connected body's local space.</summary>
    public Vector3 ConnectedAnchor { get; set; }

    public float MassScale { get; set; } = 1f;

    public float ConnectedMassScale { get; set; } = 1f;

    public bool EnablePreprocessing { get; set; } = true;

    public bool EnableProjection { get; set; }

    public float ProjectionDistance { get; set; } = 0.1f;

    public float ProjectionAngle { get; set; } = 180f;
}
