using Arena.Engine.Audio;

namespace Arena.Desktop.DeveloperScenes;

/// <summary>Small clips synthesised in code, so the sandbox needs no sound files.</summary>
public static class SandboxSounds
{
    private const int Rate = 22050;

    /// <summary>Two seconds of a soft two-tone hum that loops without a click (whole periods).</summary>
    public static AudioClip Hum()
    {
        var samples = new float[Rate * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / Rate;
            samples[i] = 0.3f * MathF.Sin(2f * MathF.PI * 110f * t) + 0.15f * MathF.Sin(2f * MathF.PI * 165f * t);
        }
        return AudioClip.FromSamples("hum", samples, 1, Rate);
    }

    /// <summary>A short decaying click (0.12 s).</summary>
    public static AudioClip Click()
    {
        var samples = new float[Rate * 12 / 100];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / Rate;
            samples[i] = 0.6f * MathF.Sin(2f * MathF.PI * 880f * t) * MathF.Exp(-t * 40f);
        }
        return AudioClip.FromSamples("click", samples, 1, Rate);
    }
}
