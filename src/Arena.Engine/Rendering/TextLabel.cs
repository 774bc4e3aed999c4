using System.Numerics;

namespace Arena.Engine.Rendering;

/// <summary>
/// A line of 2D text drawn over the scene. <see cref="Position"/> is in screen pixels with the
/// origin at the bottom-left (the input convention) and places the text's top-left corner.
/// </summary>
public sealed class TextLabel : Component
{
    public string Text { get; set; } = string.Empty;

    public Vector2 Position { get; set; } = new(10, 30);

    public float FontSize { get; set; } = 24f;

    public Color Color { get; set; } = Color.White;
}
