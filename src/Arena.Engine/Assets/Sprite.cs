namespace Arena.Engine.Assets;

/// <summary>A named rectangle of a texture, in pixels with the origin at the image's top left.</summary>
public sealed class Sprite(string name, Texture2D texture, float x, float y, float width, float height)
{
    public string Name { get; } = name;

    public Texture2D texture { get; } = texture;

    public float X { get; } = x;

    public float Y { get; } = y;

    public float Width { get; } = width;

    public float Height { get; } = height;

    public override string ToString() => Name;
}
