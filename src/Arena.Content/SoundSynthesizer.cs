/*
 * Synthesises a recipe into an in-memory WAV: a 44-byte header sized from the sample count, then a
 * loop that advances a phase, shapes the wave by an envelope and stores each sample. Ranges are
 * not checked here, so SoundRecipe.Validate has to pass first.
 */
using System.Buffers.Binary;

namespace Arena.Content;

/// <summary>Renders a <see cref="SoundRecipe"/> as a 16-bit mono PCM WAV file.</summary>
public static class SoundSynthesizer
{
    public static byte[] ToWav(SoundRecipe r)
    {
        // The default 0.2 s at 22050 Hz gives 4410 samples, so 8820 data bytes; at least one
        // sample is written.
        var samples = Math.Max(1, (int)Math.Round(r.duration * r.sampleRate));
        var data = samples * 2;
        var wav = new byte[44 + data];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8-byte chunk header: 44 - 8 = 36.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], r.sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], r.sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        // Seeded from the recipe, so noise repeats between runs.
        var random = new Random(r.seed);
        var phase = 0.0;
        var end = r.endFrequency > 0 ? r.endFrequency : r.frequency;
        for (var i = 0; i < samples; i++)
        {
            var t = i / (double)r.sampleRate;
            var f = r.frequency + (end - r.frequency) * (i / (double)samples);
            // Phase accumulates in cycles, so a sweep changes pitch without jumps; wrapping keeps
            // it in [0, 1), which the wave formulas rely on.
            phase += f / r.sampleRate;
            phase -= Math.Floor(phase);
            var v = r.wave switch
            {
                "square" => phase < 0.5 ? 1.0 : -1.0,
                "triangle" => 4 * Math.Abs(phase - 0.5) - 1,
                "saw" => 2 * phase - 1,
                "noise" => random.NextDouble() * 2 - 1,
                _ => Math.Sin(2 * Math.PI * phase),
            };
            var envelope = 1.0;
            if (r.attack > 0 && t < r.attack) envelope = t / r.attack;
            // With a 0.05 s release, 0.025 s left gives a gain of 0.5.
            var left = r.duration - t;
            if (r.release > 0 && left < r.release) envelope = Math.Min(envelope, left / r.release);
            var sample = (short)Math.Clamp(Math.Round(v * envelope * r.volume * short.MaxValue), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], sample);
        }
        return wav;
    }
}
