namespace Arena.Engine.UI;

/// <summary>A horizontal bar filled in proportion to <see cref="Value"/> between <see cref="Min"/> and <see cref="Max"/>.</summary>
public sealed class UIProgressBar : UIElement
{
    public double Min { get; set; }

    public double Max { get; set; } = 100;

    /// <summary>The shown value; drawn clamped to the range, kept as set.</summary>
    public double Value { get; set; }

    public Color Color { get; set; } = new(0.15f, 0.15f, 0.18f, 0.9f);

    public Color BarColor { get; set; } = new(0.3f, 0.75f, 0.4f);

    public float CornerRadius { get; set; }

    /// <summary>Draws the percentage centred on the bar.</summary>
    public bool ShowPercent { get; set; }

    public float FontSize { get; set; } = 18f;

    public Color TextColor { get; set; } = Color.White;

    /// <summary>The filled share, 0 to 1.</summary>
    public float Fraction => Max <= Min ? 0f : (float)Math.Clamp((Value - Min) / (Max - Min), 0, 1);

    /// <summary>The percentage shown with <see cref="ShowPercent"/>, rounded to a whole number.</summary>
    public int Percent => (int)Math.Round(Fraction * 100, MidpointRounding.AwayFromZero);
}
