using Arena.Engine.Physics;
using Arena.Lua;

namespace Arena.Game.Ragdoll;

/// <summary>A joint limit spring as ragdoll assets store it.</summary>
[LuaExport]
public sealed class SoftJointLimitSpring
{
    public float spring;

    public float damper;

    [LuaHidden] // engine value type: the joint side only
    public JointLimitSpring ToJointLimitSpring() => new(spring, damper);

    [LuaHidden] // engine value type: the joint side only
    public static SoftJointLimitSpring From(JointLimitSpring value) => new() { spring = value.Spring, damper = value.Damper };
}
