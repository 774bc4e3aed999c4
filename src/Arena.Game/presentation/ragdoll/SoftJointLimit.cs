using Arena.Engine.Physics;
using Arena.Lua;

namespace Arena.Game.Ragdoll;

/// <summary>
/// A joint limit as ragdoll assets store it. <see cref="bouncyness"/> is an old duplicate of
/// <see cref="bounciness"/> that stored assets still carry: it is read and written but never
/// reaches the joint.
/// </summary>
[LuaExport]
public sealed class SoftJointLimit
{
    public float limit;

    public float bounciness;

    public float contactDistance;

    public float bouncyness;

    /// <summary>The joint's limit: angle, bounciness and contact distance.</summary>
    [LuaHidden] // engine value type: the joint side only
    public JointLimit ToJointLimit() => new(limit, bounciness, contactDistance);

    /// <summary>A stored limit from a joint's (with <see cref="bouncyness"/> 0).</summary>
    [LuaHidden] // engine value type: the joint side only
    public static SoftJointLimit From(JointLimit value) =>
        new() { limit = value.Limit, bounciness = value.Bounciness, contactDistance = value.ContactDistance, bouncyness = 0f };
}
