namespace Arena.Engine.Physics;

/// <summary>A spring that pulls a joint back inside its limits: stiffness and damping.</summary>
public readonly record struct JointLimitSpring(float Spring, float Damper);
