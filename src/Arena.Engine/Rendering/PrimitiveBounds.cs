using System.Numerics;
using Arena.Engine.Physics;

namespace Arena.Engine.Rendering;

/// <summary>Boxes around the unit primitives, carried through a transform.</summary>
public static class PrimitiveBounds
{
    public static Vector3 HalfSize(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Capsule or PrimitiveShape.Cylinder => new Vector3(0.5f, 1f, 0.5f),
        PrimitiveShape.Plane => new Vector3(5f, 0f, 5f),
        _ => new Vector3(0.5f),
    };

    /// <summary>The axis-aligned box around the shape's box after <paramref name="m"/> (row vectors).</summary>
    public static Bounds Of(PrimitiveShape shape, in Matrix4x4 m)
    {
        var h = HalfSize(shape);
        var centre = new Vector3(m.M41, m.M42, m.M43);
        // |M| applied to the half size gives the extents of the transformed box.
        var e = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        return new Bounds(centre, e * 2f);
    }
}
