using System.Numerics;
using Arena.Engine.Raylib.Rendering;
using Arena.Engine.Rendering;
using Raylib_cs;

namespace Arena.Desktop.Tests.Rendering;

public sealed class ViewFrustumTests
{
    /// <summary>
    /// A camera at engine (0, 0, -10) looking along +Z with a 60° field of view, near 0.1 and far
    /// 100, its matrices built by the same native maths rlgl uses for a 3D camera.
    /// </summary>
    private static ViewFrustum Camera()
    {
        var view = Raymath.MatrixLookAt(new Vector3(0, 0, 10), Vector3.Zero, Vector3.UnitY);
        var projection = Raymath.MatrixPerspective(60f * MathF.PI / 180f, 16f / 9f, 0.1, 100.0);
        return ViewFrustum.From(Raymath.MatrixMultiply(view, projection));
    }

    public static TheoryData<string, PrimitiveShape, float, float, float, float, bool> Cases => new()
    {
        // what, shape, scale, engine x, y, z, excluded
        { "ahead", PrimitiveShape.Box, 1f, 0f, 0f, 0f, false },
        { "behind the camera", PrimitiveShape.Box, 1f, 0f, 0f, -20f, true },
        { "far to the right", PrimitiveShape.Capsule, 1f, 40f, 0f, 0f, true },
        { "far to the left", PrimitiveShape.Sphere, 1f, -40f, 0f, 0f, true },
        { "above", PrimitiveShape.Box, 1f, 0f, 30f, 0f, true },
        { "past the far plane", PrimitiveShape.Box, 1f, 0f, 0f, 200f, true },
        // The right edge of the view at the origin is x = tan(30°)·10·16/9 ≈ 10.26.
        { "centre outside, edge inside", PrimitiveShape.Box, 1f, 10.6f, 0f, 0f, false },
        { "just outside (its far corner past x ≈ 10.78)", PrimitiveShape.Box, 1f, 11.5f, 0f, 0f, true },
        { "a large plane reaching in", PrimitiveShape.Plane, 3f, 24f, 0f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Excludes_OnlyPrimitivesWhollyOutsideTheView(string what, PrimitiveShape shape, float scale, float x, float y, float z, bool excluded)
    {
        var model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(x, y, z);
        Assert.True(Camera().Excludes(shape, model) == excluded, what);
    }
}
