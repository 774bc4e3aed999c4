namespace Arena.Engine.UI;

/// <summary>How an image loader fits its image into its box.</summary>
public enum UILoaderFill
{
    /// <summary>The image's own size, at the top-left.</summary>
    None,
    /// <summary>As large as fits, keeping the aspect, centred.</summary>
    Scale,
    /// <summary>Stretched to the box.</summary>
    ScaleFree,
}
