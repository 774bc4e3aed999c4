using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// One instance of an instanced primitive draw as the instancing programs read it: the
/// model-view-projection, model and normal matrices (columns, as GL reads a matrix uniform) and
/// the colour as bytes, read normalised. The matrices are worked out as raylib's single draw
/// works out its uniforms, with the same native maths, so an instance lands on exactly the pixels
/// and depths its single draw would.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public const int Stride = 168;
    public const int MvpOffset = 0;
    public const int ModelOffset = 64;
    public const int NormalOffset = 128;
    public const int ColorOffset = 164;

    public Matrix4x4 Mvp;
    public Matrix4x4 Model;
    public Vector3 Normal0;
    public Vector3 Normal1;
    public Vector3 Normal2;
    public Raylib_cs.Color Color;

    /// <summary>
    /// The instance of <paramref name="glModel"/> (GL space, laid out as raylib takes a model
    /// matrix) seen through <paramref name="view"/> and <paramref name="projection"/>, the matrices
    /// rlgl holds for the open camera.
    /// </summary>
    public static InstanceData From(in Matrix4x4 glModel, in Matrix4x4 view, in Matrix4x4 projection, Raylib_cs.Color color)
    {
        var mvp = Raymath.MatrixMultiply(Raymath.MatrixMultiply(glModel, view), projection);
        var normal = Raymath.MatrixTranspose(Raymath.MatrixInvert(glModel));
        // raylib's matrix layout holds the rows of the GL matrix; the columns are its transpose.
        return new InstanceData
        {
            Mvp = Matrix4x4.Transpose(mvp),
            Model = Matrix4x4.Transpose(glModel),
            Normal0 = new Vector3(normal.M11, normal.M21, normal.M31),
            Normal1 = new Vector3(normal.M12, normal.M22, normal.M32),
            Normal2 = new Vector3(normal.M13, normal.M23, normal.M33),
            Color = color,
        };
    }
}
