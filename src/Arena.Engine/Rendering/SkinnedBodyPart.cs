using System.Numerics;

namespace Arena.Engine.Rendering;

/// <summary>One primitive of a <see cref="SkinnedBody"/> as content writes it: the bone it follows (a "/" path below the body's node, empty for the node itself) and its placement in the bone's space.</summary>
public sealed class SkinnedBodyPart
{
    public string Bone { get; set; } = string.Empty;

    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    public Vector3 Position { get; set; }

    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>Euler degrees.</summary>
    public Vector3 Rotation { get; set; }

    public Color Color { get; set; } = Color.White;
}
