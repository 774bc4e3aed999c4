namespace Arena.Engine.Rendering;

/// <summary>
/// Distance and height fog for everything the cameras draw (the first enabled fog in the loaded
/// scenes applies). With d = distance from the eye and y = world height, the fog amount is
/// clamp(Intensity · clamp((d − StartDistance) / (EndDistance − StartDistance)) + HeightIntensity · clamp((HeightStart − y) / (HeightStart − HeightEnd)), 0, 1):
/// distance fog grows from StartDistance to EndDistance; height fog is none above HeightStart and full below HeightEnd.
/// </summary>
public sealed class Fog : Component
{
    public Color Color { get; set; } = new(0.6f, 0.65f, 0.7f);

    public float StartDistance { get; set; } = 10f;

    public float EndDistance { get; set; } = 100f;

    /// <summary>Weight of the distance term, 0..1.</summary>
    public float Intensity { get; set; } = 1f;

    public float HeightStart { get; set; }

    public float HeightEnd { get; set; } = -10f;

    /// <summary>Weight of the height term (0 turns height fog off).</summary>
    public float HeightIntensity { get; set; }

    /// <summary>The fog amount (0 clear .. 1 only fog) at distance <paramref name="distance"/> and height <paramref name="height"/>.</summary>
    public float AmountAt(float distance, float height)
    {
        var range = EndDistance - StartDistance;
        var d = range <= 0f ? (distance >= EndDistance ? 1f : 0f) : Math.Clamp((distance - StartDistance) / range, 0f, 1f);
        var span = HeightStart - HeightEnd;
        var h = span <= 0f ? (height <= HeightEnd ? 1f : 0f) : Math.Clamp((HeightStart - height) / span, 0f, 1f);
        return Math.Clamp(Intensity * d + HeightIntensity * h, 0f, 1f);
    }
}
