namespace Arena.Engine.Rendering;

/// <summary>Meshes the engine generates, so content needs no mesh files for simple shapes.
/// Unit sized: box 1×1×1, sphere diameter 1, capsule 1 wide and 2 tall, cylinder 1 wide and 2 tall, plane 10×10 facing up.</summary>
public enum PrimitiveShape
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
}
