using System.Numerics;
using Arena.Lua;
using EngineCurve = Arena.Engine.Animation.AnimationCurve;

namespace Arena.Game.Config;

/// <summary>
/// A curve data asset: three float curves evaluated over 0..1 and a vector whose x, y and z scale
/// them. Curved bullet motion and the link run read the fight's shared instance (the fight
/// manager's curve); content names the type "Config.AnimationCurve" in ".asset.json" files.
/// </summary>
[LuaExport]
public sealed class AnimationCurve
{
    /// <summary>How the curves are scaled; kept for the content, read by no motion.</summary>
    public AnimationCurveType type = AnimationCurveType.NONE;

    /// <summary>Scale of <see cref="curveX"/>, <see cref="curveY"/> and <see cref="curveZ"/>, in that order.</summary>
    public Vector3 rate = Vector3.One;

    public EngineCurve curveX = new();

    public EngineCurve curveY = new();

    public EngineCurve curveZ = new();

    /// <summary>The three curves at <paramref name="time"/>, each times its component of <see cref="rate"/>. Allocation-free.</summary>
    public Vector3 Evaluate(float time) =>
        new(curveX.Evaluate(time) * rate.X, curveY.Evaluate(time) * rate.Y, curveZ.Evaluate(time) * rate.Z);
}
