namespace Arena.Engine.Assets;

/// <summary>The stored form of a <see cref="SpriteAtlas"/>.</summary>
public sealed class SpriteAtlasSource
{
    public string Texture { get; set; } = string.Empty;

    public List<SpriteRect> Sprites { get; set; } = new();
}
