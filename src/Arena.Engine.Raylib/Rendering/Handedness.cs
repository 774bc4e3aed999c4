using System.Numerics;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// The engine's world is left-handed (+Z forward, +X right on screen); the GL side is
/// right-handed. Every position and direction crosses with its Z negated, and model matrices are
/// conjugated by the same mirror, so the mirror cancels inside each transform: determinants keep
/// their sign and triangles keep their winding (back-face culling stays correct).
/// </summary>
internal static class Handedness
{
    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// The GL model matrix of an engine local-to-world matrix (row vectors), laid out the way
    /// raylib reads it (column vectors): transpose(S · M · S) with S = diag(1, 1, -1, 1).
    /// </summary>
    public static Matrix4x4 ModelToGl(in Matrix4x4 m) => new(
        m.M11, m.M21, -m.M31, m.M41,
        m.M12, m.M22, -m.M32, m.M42,
        -m.M13, -m.M23, m.M33, -m.M43,
        m.M14, m.M24, -m.M34, m.M44);
}
