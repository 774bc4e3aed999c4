namespace Arena.Engine.Assets;

/// <summary>
/// Sprites cut from one texture of the same bundle. JSON:
/// <c>{ "Texture": "icons", "Sprites": [ { "Name": "coin", "Rect": [x, y, w, h] } ] }</c>.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, Texture2D texture, IEnumerable<Sprite> sprites)
    {
        Name = name;
        Texture = texture;
        foreach (var s in sprites) _sprites[s.Name] = s;
    }

    public string Name { get; }

    public Texture2D Texture { get; }

    public int spriteCount => _sprites.Count;

    /// <summary>The sprite named <paramref name="name"/>, or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.TryGetValue(name, out var s) ? s : null;

    public override string ToString() => Name;
}
