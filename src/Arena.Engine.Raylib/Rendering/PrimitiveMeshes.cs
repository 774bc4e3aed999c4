using System.Numerics;
using Arena.Engine.Rendering;
using Raylib_cs;
using Mesh = Raylib_cs.Mesh;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// The engine's primitive shapes as GPU meshes, generated once on first use and kept until the
/// window closes. Sizes follow <see cref="PrimitiveShape"/>: every shape is centred on its node.
/// </summary>
internal sealed class PrimitiveMeshes : IDisposable
{
    private const int ShapeCount = (int)PrimitiveShape.Plane + 1;
    private readonly Mesh[] _meshes = new Mesh[ShapeCount];
    private readonly bool[] _made = new bool[ShapeCount];
    // Offsets (GL space, column-vector layout) that centre meshes raylib builds off-centre.
    private readonly Matrix4x4[] _offsets = new Matrix4x4[ShapeCount];

    public Mesh Get(PrimitiveShape shape, out Matrix4x4 offset)
    {
        var i = (int)shape;
        if ((uint)i >= ShapeCount) i = (int)PrimitiveShape.Box;
        if (!_made[i])
        {
            _offsets[i] = Matrix4x4.Identity;
            _meshes[i] = Create((PrimitiveShape)i, ref _offsets[i]);
            _made[i] = true;
        }
        offset = _offsets[i];
        return _meshes[i];
    }

    private static Mesh Create(PrimitiveShape shape, ref Matrix4x4 offset)
    {
        switch (shape)
        {
            case PrimitiveShape.Sphere:
                return BuildCapsule(radius: 0.5f, cylinderHeight: 0f, rings: 12, slices: 24);
            case PrimitiveShape.Capsule:
                return BuildCapsule(radius: 0.5f, cylinderHeight: 1f, rings: 8, slices: 24);
            case PrimitiveShape.Cylinder:
                // raylib's cylinder stands on y = 0; shift it down so it is centred.
                offset = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0, -1f, 0));
                return GenMeshCylinder(0.5f, 2f, 24);
            case PrimitiveShape.Plane:
                return GenMeshPlane(10f, 10f, 1, 1);
            default:
                return GenMeshCube(1f, 1f, 1f);
        }
    }

    /// <summary>
    /// A capsule along Y: two hemispheres of <paramref name="radius"/> joined by a cylinder of
    /// <paramref name="cylinderHeight"/> (0 gives a sphere). Rows run from the top pole to the
    /// bottom pole; triangles wind counter-clockwise seen from outside. The triangles that would
    /// have no area (the halves of the quads touching a pole, and the band between the two
    /// hemispheres of a sphere) are left out: they cover no pixel but cost the rasteriser as
    /// much as any other.
    /// </summary>
    private static unsafe Mesh BuildCapsule(float radius, float cylinderHeight, int rings, int slices)
    {
        var rows = 2 * (rings + 1);
        var columns = slices + 1;
        var bands = cylinderHeight > 0f ? rows - 1 : rows - 2;
        var mesh = new Mesh(rows * columns, (2 * bands - 2) * slices);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        var indices = mesh.IndicesAs<ushort>();
        var half = cylinderHeight / 2f;
        var v = 0;
        for (var row = 0; row < rows; row++)
        {
            var top = row <= rings;
            var k = top ? row : row - (rings + 1);
            var phi = (top ? 0f : MathF.PI / 2f) + k * (MathF.PI / 2f) / rings;
            var centreY = top ? half : -half;
            var (sinPhi, cosPhi) = MathF.SinCos(phi);
            for (var j = 0; j < columns; j++)
            {
                var (sinTheta, cosTheta) = MathF.SinCos(j * 2f * MathF.PI / slices);
                var n = new Vector3(sinPhi * cosTheta, cosPhi, sinPhi * sinTheta);
                vertices[v] = n * radius + new Vector3(0, centreY, 0);
                normals[v] = n;
                uvs[v] = new Vector2((float)j / slices, (float)row / (rows - 1));
                v++;
            }
        }
        var t = 0;
        for (var row = 0; row < rows - 1; row++)
        {
            if (cylinderHeight <= 0f && row == rings) continue; // a sphere's two equator rows coincide
            for (var j = 0; j < slices; j++)
            {
                var i0 = (ushort)(row * columns + j);
                var i1 = (ushort)(i0 + 1);
                var i2 = (ushort)(i0 + columns);
                var i3 = (ushort)(i2 + 1);
                // i0 and i1 are one point on the top pole's row, i2 and i3 on the bottom pole's.
                if (row > 0) { indices[t++] = i0; indices[t++] = i1; indices[t++] = i2; }
                if (row < rows - 2) { indices[t++] = i1; indices[t++] = i3; indices[t++] = i2; }
            }
        }
        System.Diagnostics.Debug.Assert(t == indices.Length, "every index of the capsule is written");
        UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (var i = 0; i < ShapeCount; i++)
        {
            if (!_made[i]) continue;
            UnloadMesh(_meshes[i]);
            _made[i] = false;
        }
    }
}
