using System.Numerics;
using Arena.Engine.Rendering;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// The six planes of a camera's view volume, in engine space, to skip primitives that cannot
/// reach a pixel: the rasteriser would transform every vertex of them only to clip it all away.
/// A primitive is skipped only when its whole bounding box lies outside one plane, so nothing
/// that could show is lost.
/// </summary>
internal struct ViewFrustum
{
    private Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>
    /// The planes of <paramref name="glViewProjection"/>: view then projection in GL space, laid
    /// out as raylib keeps matrices (rows of the column-vector matrix).
    /// </summary>
    public static ViewFrustum From(in Matrix4x4 glViewProjection)
    {
        var m = glViewProjection;
        var x = new Vector4(m.M11, m.M12, m.M13, m.M14);
        var y = new Vector4(m.M21, m.M22, m.M23, m.M24);
        var z = new Vector4(m.M31, m.M32, m.M33, m.M34);
        var w = new Vector4(m.M41, m.M42, m.M43, m.M44);
        return new ViewFrustum
        {
            _left = ToEngine(w + x), _right = ToEngine(w - x),
            _bottom = ToEngine(w + y), _top = ToEngine(w - y),
            _near = ToEngine(w + z), _far = ToEngine(w - z),
        };
    }

    /// <summary>True when the box of <paramref name="shape"/> under <paramref name="model"/> (engine space, row vectors) lies wholly outside the view.</summary>
    public readonly bool Excludes(PrimitiveShape shape, in Matrix4x4 model)
    {
        var box = PrimitiveBounds.Of(shape, model);
        var c = box.Center;
        var e = box.Extents;
        return Outside(_left, c, e) || Outside(_right, c, e) || Outside(_bottom, c, e)
               || Outside(_top, c, e) || Outside(_near, c, e) || Outside(_far, c, e);
    }

    private static bool Outside(Vector4 plane, Vector3 c, Vector3 e)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        var reach = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
        // A margin against rounding: a box grazing the plane is kept.
        return Vector3.Dot(n, c) + plane.W < -(reach + 1e-4f * (n.Length() + MathF.Abs(plane.W)));
    }

    /// <summary>A GL-space plane as the same plane in engine space (Z mirrored).</summary>
    private static Vector4 ToEngine(Vector4 p) => new(p.X, p.Y, -p.Z, p.W);
}
