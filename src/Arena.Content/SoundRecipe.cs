namespace Arena.Content;

/// <summary>
/// A sound described in a few numbers ("*.sound.json"), synthesised to 16-bit mono WAV:
/// <c>{ "wave": "sine", "frequency": 880, "endFrequency": 1320, "duration": 0.15, "volume": 0.5,
/// "attack": 0.005, "release": 0.08 }</c>. Waves: sine, square, triangle, saw, noise.
/// </summary>
public sealed class SoundRecipe
{
#pragma warning disable IDE1006 // the recipe's member names
    public string wave { get; set; } = "sine";

    public double frequency { get; set; } = 440;

    /// <summary>A linear pitch sweep to this frequency; 0 keeps the pitch.</summary>
    public double endFrequency { get; set; }

    public double duration { get; set; } = 0.2;

    public double volume { get; set; } = 0.5;

    public double attack { get; set; } = 0.005;

    public double release { get; set; } = 0.05;

    public int sampleRate { get; set; } = 22050;

    public int seed { get; set; } = 1;
#pragma warning restore IDE1006

    /// <summary>Why this recipe cannot be synthesised, or null.</summary>
    public string? Validate()
    {
        if (wave is not ("sine" or "square" or "triangle" or "saw" or "noise")) return $"unknown wave '{wave}' (sine, square, triangle, saw, noise)";
        if (!(duration > 0 && duration <= 30)) return "duration must be in (0, 30] seconds";
        if (wave != "noise" && !(frequency > 0 && frequency < sampleRate / 2.0)) return "frequency must be above 0 and below half the sample rate";
        if (endFrequency < 0 || endFrequency >= sampleRate / 2.0) return "endFrequency must be 0 (none) or below half the sample rate";
        if (!(volume >= 0 && volume <= 1)) return "volume must be in [0, 1]";
        if (attack < 0 || release < 0 || attack + release > duration) return "attack and release must be >= 0 and fit in the duration";
        if (sampleRate is < 8000 or > 48000) return "sampleRate must be in 8000..48000";
        return null;
    }
}
