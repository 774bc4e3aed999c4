namespace Arena.Engine.Physics;

/// <summary>
/// One angular limit of a joint: the angle in degrees, how much a hit on the limit bounces back
/// (0 .. 1) and the distance from the limit at which the solver starts holding it.
/// </summary>
public readonly record struct JointLimit(float Limit, float Bounciness = 0f, float ContactDistance = 0f);
