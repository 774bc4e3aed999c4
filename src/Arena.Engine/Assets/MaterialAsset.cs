namespace Arena.Engine.Assets;

/// <summary>
/// A material: a main colour and named float, colour and texture values (textures by asset name
/// in the same bundle, resolved when the bundle decodes the material).
/// </summary>
public sealed class MaterialAsset
{
    public string Name { get; set; } = string.Empty;

    public string Shader { get; set; } = "Standard";

    public Color Color { get; set; } = Color.White;

    public Dictionary<string, float> Floats { get; set; } = new(StringComparer.Ordinal);

    public Dictionary<string, Color> Colors { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Property name → texture asset name.</summary>
    public Dictionary<string, string> Textures { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The main texture's asset name, or null.</summary>
    public string? MainTexture { get; set; }

    /// <summary>The decoded textures by property name ("_MainTex" for <see cref="MainTexture"/>); filled by the bundle.</summary>
    public Dictionary<string, Texture2D> ResolvedTextures { get; } = new(StringComparer.Ordinal);

    public float GetFloat(string name) => Floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetFloat(string name, float value) => Floats[name] = value;

    public Color GetColor(string name) => Colors.TryGetValue(name, out var v) ? v : Color;

    public void SetColor(string name, Color value) => Colors[name] = value;

    public Texture2D? GetTexture(string name) => ResolvedTextures.TryGetValue(name, out var t) ? t : null;

    /// <summary>A copy with its own value tables (per-renderer instances).</summary>
    public MaterialAsset Clone()
    {
        var copy = new MaterialAsset
        {
            Name = Name, Shader = Shader, Color = Color, MainTexture = MainTexture,
            Floats = new(Floats, StringComparer.Ordinal), Colors = new(Colors, StringComparer.Ordinal),
            Textures = new(Textures, StringComparer.Ordinal),
        };
        foreach (var (k, v) in ResolvedTextures) copy.ResolvedTextures[k] = v;
        return copy;
    }

    public override string ToString() => Name;
}
