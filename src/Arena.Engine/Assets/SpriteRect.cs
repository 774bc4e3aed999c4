namespace Arena.Engine.Assets;

/// <summary>One sprite of an atlas source: its name and [x, y, width, height].</summary>
public sealed class SpriteRect
{
    public string Name { get; set; } = string.Empty;

    public float[] Rect { get; set; } = [];
}
