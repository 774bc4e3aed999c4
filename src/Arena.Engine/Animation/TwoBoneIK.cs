using System.Numerics;

namespace Arena.Engine.Animation;

/// <summary>
/// Analytic two-bone reach: bend the middle joint until the chain spans the distance to the goal,
/// then swing the upper bone so the end points at it. The bend keeps the plane the limb is already
/// bent in, so elbows and knees keep their side.
/// </summary>
internal static class TwoBoneIK
{
    public static void Solve(Node upper, Node lower, Node end, Vector3 goal, float weight)
    {
        var a = upper.Position;
        var b = lower.Position;
        var c = end.Position;
        var target = Vector3.Lerp(c, goal, weight);
        var lab = Vector3.Distance(a, b);
        var lbc = Vector3.Distance(b, c);
        if (lab < 1e-5f || lbc < 1e-5f) return;

        var reach = Math.Clamp(Vector3.Distance(a, target), MathF.Abs(lab - lbc) + 1e-4f, lab + lbc - 1e-4f);
        var ba = Vector3.Normalize(a - b);
        var bc = Vector3.Normalize(c - b);
        var current = MathF.Acos(Math.Clamp(Vector3.Dot(ba, bc), -1f, 1f));
        var wanted = MathF.Acos(Math.Clamp((lab * lab + lbc * lbc - reach * reach) / (2f * lab * lbc), -1f, 1f));
        var axis = Vector3.Cross(ba, bc);
        if (axis.LengthSquared() < 1e-10f)
        {
            // Straight limb: bend toward the goal's side, or any side perpendicular to it.
            axis = Vector3.Cross(ba, target - a);
            if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(ba, MathF.Abs(ba.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        }
        axis = Vector3.Normalize(axis);
        lower.Rotation = Quaternion.CreateFromAxisAngle(axis, wanted - current) * lower.Rotation;

        var toEnd = end.Position - a;
        var toTarget = target - a;
        upper.Rotation = FromTo(toEnd, toTarget) * upper.Rotation;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var f = Vector3.Normalize(from);
        var t = Vector3.Normalize(to);
        var dot = Math.Clamp(Vector3.Dot(f, t), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        var axis = Vector3.Cross(f, t);
        if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(f, MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }
}
