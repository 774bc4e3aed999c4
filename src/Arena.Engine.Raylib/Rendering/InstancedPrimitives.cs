using System.Numerics;
using Arena.Engine.Rendering;
using Raylib_cs;
using Mesh = Raylib_cs.Mesh;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// Draws many copies of one primitive mesh in a single GL draw. Each shape gets a vertex array
/// of its own that reads the mesh's buffers plus the frame's instance buffer, so the mesh's
/// own vertex array, which single draws use, stays as raylib set it up.
/// </summary>
internal sealed class InstancedPrimitives : IDisposable
{
    private const int ShapeCount = (int)PrimitiveShape.Plane + 1;
    private const int IndexBuffer = 6; // raylib's slot of a mesh's index buffer
    private readonly PrimitiveMeshes _meshes;
    private readonly uint[] _arrays = new uint[ShapeCount];
    private readonly InstanceBuffer _instances = new();

    public InstancedPrimitives(PrimitiveMeshes meshes) => _meshes = meshes;

    /// <summary>Starts a frame's instanced draws.</summary>
    public void BeginFrame() => _instances.Rewind();

    /// <summary>
    /// One draw of <paramref name="shape"/> per instance with <paramref name="program"/> (its
    /// uniforms already set) and <paramref name="texture"/> as texture0, in the blend, depth and
    /// culling state GL is in. Instances hold the matrices of the shape's mesh as raylib builds it,
    /// the offset that centres it already applied.
    /// </summary>
    public unsafe void Draw(PrimitiveShape shape, uint program, uint texture, ReadOnlySpan<InstanceData> instances)
    {
        if (instances.IsEmpty) return;
        var mesh = _meshes.Get(shape, out _);
        var offset = _instances.Write(instances);

        Rlgl.EnableShader(program);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);
        Rlgl.EnableVertexArray(ArrayFor(shape, mesh));
        Rlgl.EnableVertexBuffer(_instances.Id);
        PointInstancesAt(offset);
        if (mesh.VboId[IndexBuffer] != 0) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, instances.Length);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, instances.Length);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private unsafe uint ArrayFor(PrimitiveShape shape, Mesh mesh)
    {
        var i = (int)shape;
        if (_arrays[i] != 0) return _arrays[i];
        var array = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(array);
        MeshAttribute(mesh.VboId[0], InstanceLayout.Position, 3);
        MeshAttribute(mesh.VboId[1], InstanceLayout.TexCoord, 2);
        MeshAttribute(mesh.VboId[2], InstanceLayout.Normal, 3);
        if (mesh.VboId[IndexBuffer] != 0) Rlgl.EnableVertexBufferElement(mesh.VboId[IndexBuffer]);
        for (var location = InstanceLayout.Mvp; location <= InstanceLayout.Color; location++) InstanceAttribute((uint)location);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        _arrays[i] = array;
        return array;
    }

    private static void MeshAttribute(uint buffer, int location, int components)
    {
        Rlgl.EnableVertexBuffer(buffer);
        Rlgl.SetVertexAttribute((uint)location, components, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private static void InstanceAttribute(uint location)
    {
        Rlgl.EnableVertexAttribute(location);
        Rlgl.SetVertexAttributeDivisor(location, 1);
    }

    /// <summary>Points the bound vertex array's instance attributes at the instances from <paramref name="offset"/> of the bound buffer.</summary>
    private static void PointInstancesAt(int offset)
    {
        for (var column = 0; column < 4; column++)
        {
            Rlgl.SetVertexAttribute((uint)(InstanceLayout.Mvp + column), 4, Rlgl.FLOAT, false, InstanceData.Stride, offset + InstanceData.MvpOffset + column * 16);
            Rlgl.SetVertexAttribute((uint)(InstanceLayout.Model + column), 4, Rlgl.FLOAT, false, InstanceData.Stride, offset + InstanceData.ModelOffset + column * 16);
        }
        for (var column = 0; column < 3; column++)
            Rlgl.SetVertexAttribute((uint)(InstanceLayout.NormalMatrix + column), 3, Rlgl.FLOAT, false, InstanceData.Stride, offset + InstanceData.NormalOffset + column * 12);
        Rlgl.SetVertexAttribute(InstanceLayout.Color, 4, Rlgl.UNSIGNED_BYTE, true, InstanceData.Stride, offset + InstanceData.ColorOffset);
    }

    public void Dispose()
    {
        for (var i = 0; i < ShapeCount; i++)
        {
            if (_arrays[i] != 0) Rlgl.UnloadVertexArray(_arrays[i]);
            _arrays[i] = 0;
        }
        _instances.Dispose();
    }
}
