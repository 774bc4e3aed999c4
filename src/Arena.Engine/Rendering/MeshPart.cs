using System.Numerics;

namespace Arena.Engine.Rendering;

/// <summary>One primitive of a mesh, placed by <see cref="Transform"/> (row-vector local matrix) and tinted by <see cref="Color"/>.</summary>
public readonly record struct MeshPart(PrimitiveShape Shape, Matrix4x4 Transform, Color Color);
