namespace Arena.Engine.UI;

/// <summary>A filled rectangle, optionally with rounded corners and an outline.</summary>
public sealed class UIGraph : UIElement
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Corner radius in pixels.</summary>
    public float CornerRadius { get; set; }

    public Color LineColor { get; set; } = Color.Clear;

    public float LineWidth { get; set; }
}
