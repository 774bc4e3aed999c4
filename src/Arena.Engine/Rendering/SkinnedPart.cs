using System.Numerics;

namespace Arena.Engine.Rendering;

/// <summary>A primitive that follows a bone node: <see cref="Offset"/> places it in the bone's space (row-vector matrix).</summary>
public readonly record struct SkinnedPart(Node Bone, PrimitiveShape Shape, Matrix4x4 Offset, Color Color);
