namespace Arena.Engine.Rendering;

/// <summary>How a material's colour meets what is drawn already.</summary>
public enum BlendMode
{
    /// <summary>Opaque unless the colour's alpha (times "_Alpha"/"_Opacity") is below 1, then blended.</summary>
    Auto,
    Opaque,
    AlphaBlend,
    Additive,
}
