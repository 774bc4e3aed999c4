using System.Numerics;

namespace Arena.Game;

/// <summary>The camera's blends: both clamp their fraction to [0, 1].</summary>
internal static class CameraBlend
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float f) => Vector3.Lerp(a, b, Math.Clamp(f, 0f, 1f));

    /// <summary>
    /// Component-wise blend of two rotations, normalised. <paramref name="b"/> is flipped onto
    /// <paramref name="a"/>'s hemisphere first, so the blend turns the short way round and the sum
    /// cannot cancel out to a zero quaternion (which would normalise to NaN); a degenerate input
    /// (an unset, all-zero rotation) falls back to the other end, or to no rotation.
    /// </summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float f)
    {
        f = Math.Clamp(f, 0f, 1f);
        if (Quaternion.Dot(a, b) < 0f) b = Quaternion.Negate(b);
        var q = new Quaternion(
            a.X + (b.X - a.X) * f,
            a.Y + (b.Y - a.Y) * f,
            a.Z + (b.Z - a.Z) * f,
            a.W + (b.W - a.W) * f);
        var lengthSquared = q.LengthSquared();
        if (lengthSquared > 1e-12f && float.IsFinite(lengthSquared)) return Quaternion.Normalize(q);
        if (b.LengthSquared() > 1e-12f) return Quaternion.Normalize(b);
        if (a.LengthSquared() > 1e-12f) return Quaternion.Normalize(a);
        return Quaternion.Identity;
    }
}
