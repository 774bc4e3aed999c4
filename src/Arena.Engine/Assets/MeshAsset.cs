using System.Numerics;
using Arena.Engine.Rendering;

namespace Arena.Engine.Assets;

/// <summary>
/// A mesh: a generated primitive (<see cref="Primitive"/> set) or explicit vertex data. JSON:
/// <c>{ "Primitive": "Capsule" }</c> or <c>{ "Vertices": [[x,y,z], ...], "Indices": [0,1,2, ...] }</c>.
/// </summary>
public sealed class MeshAsset
{
    public string Name { get; set; } = string.Empty;

    public PrimitiveShape? Primitive { get; set; }

    public Vector3[] Vertices { get; set; } = [];

    public Vector3[] Normals { get; set; } = [];

    public Vector2[] UV { get; set; } = [];

    public int[] Indices { get; set; } = [];

    /// <summary>Why this mesh is unusable, or null when it is sound.</summary>
    public string? Validate()
    {
        if (Primitive is not null) return Vertices.Length == 0 ? null : "a mesh is either a primitive or vertex data, not both";
        if (Vertices.Length == 0) return "a mesh needs a primitive or vertices";
        if (Indices.Length % 3 != 0) return "indices must come in triangles";
        foreach (var i in Indices)
            if ((uint)i >= (uint)Vertices.Length) return $"index {i} is past the {Vertices.Length} vertices";
        if (Normals.Length != 0 && Normals.Length != Vertices.Length) return "normals must match the vertices";
        if (UV.Length != 0 && UV.Length != Vertices.Length) return "uv must match the vertices";
        return null;
    }

    public override string ToString() => Name;
}
