namespace Arena.Engine.Rendering;

/// <summary>
/// A surface description: a shader name plus named float, colour and texture values. Three names
/// have a meaning for every shader the backend draws with: "_Color" (the main colour, also
/// <see cref="Color"/>), "_MainTex" (<see cref="MainTexture"/>), and "_Alpha" and "_Opacity",
/// which both multiply the colour's alpha (fades). Other names are passed to custom shaders and
/// render passes. Setting an existing name allocates nothing.
/// </summary>
[System.Text.Json.Serialization.JsonConverter(typeof(AssetHandleConverter<Material>))]
public sealed class Material
{
    public const string ColorName = "_Color";
    public const string MainTextureName = "_MainTex";
    public const string AlphaName = "_Alpha";
    public const string OpacityName = "_Opacity";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private float _alpha = 1f, _opacity = 1f;

    public Material(string shader = "Lit", string name = "Material")
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = name ?? throw new ArgumentNullException(nameof(name));
        AssetRegistry.Track(this);
    }

    /// <summary>A copy of <paramref name="source"/> with its own values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        BlendMode = source.BlendMode;
        RenderQueue = source.RenderQueue;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        _alpha = source._alpha;
        _opacity = source._opacity;
        AssetRegistry.Track(this);
    }

    public string Name { get; set; }

    /// <summary>"Lit" (ambient + one directional light), "Unlit", or a name a render pass knows.</summary>
    public string Shader { get; set; }

    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    public BlendMode BlendMode { get; set; }

    /// <summary>Draw order among blended surfaces of equal distance; higher draws later.</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>The colour's alpha times "_Alpha" and "_Opacity".</summary>
    public float EffectiveAlpha => Color.A * _alpha * _opacity;

    /// <summary>Whether the backend blends this material (its mode, or an alpha below 1 in <see cref="BlendMode.Auto"/>).</summary>
    public bool IsBlended => BlendMode switch
    {
        BlendMode.Opaque => false,
        BlendMode.Auto => EffectiveAlpha < 1f,
        _ => true,
    };

    /// <summary>
    /// How a surface of this material with colour alpha <paramref name="alpha"/> (the material's
    /// alpha included) meets the picture: never <see cref="BlendMode.Auto"/>, which resolves to
    /// opaque or alpha blending by the alpha; additive stays additive whatever the alpha.
    /// </summary>
    public BlendMode ResolveBlend(float alpha) => BlendMode switch
    {
        BlendMode.Auto => alpha < 1f ? BlendMode.AlphaBlend : BlendMode.Opaque,
        _ => BlendMode,
    };

    public bool IsReleased { get; private set; }

    public void Release() => IsReleased = true;

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _floats[name] = value;
        if (name == AlphaName) _alpha = value;
        else if (name == OpacityName) _opacity = value;
    }

    /// <summary>The named float; 0 when unset ("_Alpha" and "_Opacity" answer 1).</summary>
    public float GetFloat(string name) =>
        _floats.TryGetValue(name, out var v) ? v : name is AlphaName or OpacityName ? 1f : 0f;

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == ColorName) Color = value;
        else _colors[name] = value;
    }

    /// <summary>The named colour; black when unset ("_Color" is <see cref="Color"/>).</summary>
    public Color GetColor(string name) =>
        name == ColorName ? Color : _colors.TryGetValue(name, out var v) ? v : Color.Black;

    public bool HasColor(string name) => name == ColorName || _colors.ContainsKey(name);

    public void SetTexture(string name, Texture? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == MainTextureName) MainTexture = value;
        else _textures[name] = value;
    }

    public Texture? GetTexture(string name) =>
        name == MainTextureName ? MainTexture : _textures.TryGetValue(name, out var v) ? v : null;

    public bool HasTexture(string name) => name == MainTextureName || _textures.ContainsKey(name);

    /// <summary>Every texture this material refers to (for unused-asset collection).</summary>
    internal void CollectTextures(HashSet<object> into)
    {
        if (MainTexture is not null) into.Add(MainTexture);
        foreach (var t in _textures.Values)
            if (t is not null) into.Add(t);
    }

    public override string ToString() => Name;
}
