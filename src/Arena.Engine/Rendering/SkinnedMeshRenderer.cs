using System.Numerics;
using Arena.Engine.Physics;

namespace Arena.Engine.Rendering;

/// <summary>
/// A character body made of primitives that each follow a bone node, so animating the bones
/// (node transforms) poses the body. <see cref="BakeMesh"/> freezes the current pose into a mesh
/// in this node's space: drawn later with this node's matrix of that moment it reproduces the
/// pose exactly, which is what after-images need.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private readonly List<SkinnedPart> _parts = new();

    public IReadOnlyList<SkinnedPart> Parts => _parts;

    /// <summary>Multiplies every part's colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Adds a primitive on <paramref name="bone"/> at a local position, scale and optional rotation.</summary>
    public SkinnedPart AddPart(Node bone, PrimitiveShape shape, Vector3 localPosition, Vector3 localScale, Color color, Quaternion? localRotation = null)
    {
        ArgumentNullException.ThrowIfNull(bone);
        var offset = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation ?? Quaternion.Identity)
                     * Matrix4x4.CreateTranslation(localPosition);
        var part = new SkinnedPart(bone, shape, offset, color);
        _parts.Add(part);
        return part;
    }

    public void ClearParts() => _parts.Clear();

    /// <summary>The world matrix of part <paramref name="index"/> now.</summary>
    public Matrix4x4 GetPartMatrix(int index)
    {
        var p = _parts[index];
        return p.Offset * p.Bone.LocalToWorldMatrix;
    }

    /// <summary>Writes the current pose into <paramref name="mesh"/> (cleared first), in this node's local space. Parts on destroyed bones are left out.</summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        var toLocal = Node.WorldToLocalMatrix;
        for (var i = 0; i < _parts.Count; i++)
        {
            var p = _parts[i];
            if (!p.Bone.IsAlive) continue;
            mesh.AddPart(new MeshPart(p.Shape, p.Offset * p.Bone.LocalToWorldMatrix * toLocal, p.Color));
        }
    }

    public override Bounds Bounds
    {
        get
        {
            Bounds? b = null;
            for (var i = 0; i < _parts.Count; i++)
            {
                if (!_parts[i].Bone.IsAlive) continue;
                var part = PrimitiveBounds.Of(_parts[i].Shape, GetPartMatrix(i));
                b = b is { } sum ? sum.Encapsulate(part) : part;
            }
            return b ?? new Bounds(Node.Position, Vector3.Zero);
        }
    }
}
