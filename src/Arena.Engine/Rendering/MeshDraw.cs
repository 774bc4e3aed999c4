using System.Numerics;

namespace Arena.Engine.Rendering;

/// <summary>A mesh to draw this frame only, at <see cref="Matrix"/> (row-vector local-to-world) on <see cref="Layer"/>.</summary>
public readonly record struct MeshDraw(Mesh Mesh, Matrix4x4 Matrix, Material Material, int Layer);
