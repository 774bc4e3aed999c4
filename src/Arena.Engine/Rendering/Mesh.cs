using System.Numerics;
using Arena.Engine.Physics;

namespace Arena.Engine.Rendering;

/// <summary>
/// Geometry as a list of placed primitives: enough for characters built from boxes, spheres and
/// capsules, and for poses baked from them. Reusing a mesh (<see cref="Clear"/> then adding)
/// allocates nothing once its list has grown.
/// </summary>
[System.Text.Json.Serialization.JsonConverter(typeof(AssetHandleConverter<Mesh>))]
public sealed class Mesh
{
    private readonly List<MeshPart> _parts = new();

    public Mesh(string name = "Mesh")
    {
        Name = name;
        AssetRegistry.Track(this);
    }

    public string Name { get; set; }

    public IReadOnlyList<MeshPart> Parts => _parts;

    public int PartCount => _parts.Count;

    public bool IsReleased { get; private set; }

    public void Release() => IsReleased = true;

    public static Mesh FromPrimitive(PrimitiveShape shape) =>
        new Mesh(shape.ToString()).AddPart(new MeshPart(shape, Matrix4x4.Identity, Color.White));

    public Mesh AddPart(MeshPart part)
    {
        _parts.Add(part);
        return this;
    }

    public void Clear() => _parts.Clear();

    /// <summary>The box around every part, in the mesh's own space.</summary>
    public Bounds Bounds
    {
        get
        {
            if (_parts.Count == 0) return default;
            var b = PrimitiveBounds.Of(_parts[0].Shape, _parts[0].Transform);
            for (var i = 1; i < _parts.Count; i++) b = b.Encapsulate(PrimitiveBounds.Of(_parts[i].Shape, _parts[i].Transform));
            return b;
        }
    }
}
