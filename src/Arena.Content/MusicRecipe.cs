using System.Globalization;

namespace Arena.Content;

/// <summary>
/// A looping tune described as text ("*.music.json"), synthesised to 16-bit mono WAV:
/// <c>{ "tempo": 128, "volume": 0.6, "tracks": [ { "wave": "square", "beats": 0.5, "volume": 0.3,
/// "notes": "E4 G4 A4 - B4" } ] }</c>. Notes are names with octave ("C4", "F#3", "Bb2") or "-" for
/// a rest, each lasting the track's <c>beats</c>. The tune lasts as long as its longest track;
/// shorter tracks repeat to fill it, so the file loops cleanly.
/// </summary>
public sealed class MusicRecipe
{
#pragma warning disable IDE1006 // the recipe's member names
    public double tempo { get; set; } = 120;

    public double volume { get; set; } = 0.6;

    public int sampleRate { get; set; } = 22050;

    public List<MusicTrack> tracks { get; set; } = new();
#pragma warning restore IDE1006

    /// <summary>Why this recipe cannot be synthesised, or null.</summary>
    public string? Validate()
    {
        if (!(tempo >= 20 && tempo <= 400)) return "tempo must be in 20..400 beats a minute";
        if (!(volume >= 0 && volume <= 1)) return "volume must be in [0, 1]";
        if (sampleRate is < 8000 or > 48000) return "sampleRate must be in 8000..48000";
        if (tracks.Count == 0) return "a tune needs at least one track";
        for (var i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            if (t.wave is not ("sine" or "square" or "triangle" or "saw")) return $"track {i}: unknown wave '{t.wave}' (sine, square, triangle, saw)";
            if (!(t.beats > 0 && t.beats <= 16)) return $"track {i}: beats must be in (0, 16]";
            if (!(t.volume >= 0 && t.volume <= 1)) return $"track {i}: volume must be in [0, 1]";
            var notes = t.Notes();
            if (notes.Count == 0) return $"track {i}: no notes";
            foreach (var n in notes)
                if (n != "-" && MusicTrack.Frequency(n) is null) return $"track {i}: '{n}' is not a note (C4, F#3, Bb2 or - for a rest)";
        }
        var seconds = tracks.Max(t => t.Notes().Count * t.beats) * 60 / tempo;
        if (seconds > 120) return "a tune may last at most 120 seconds";
        return null;
    }

    /// <summary>The tune as samples in -1..1.</summary>
    public float[] Render()
    {
        var beat = 60.0 / tempo;
        var length = (int)Math.Round(tracks.Max(t => t.Notes().Count * t.beats) * beat * sampleRate);
        var mix = new float[Math.Max(length, 1)];
        foreach (var track in tracks) track.AddTo(mix, beat, sampleRate);
        for (var i = 0; i < mix.Length; i++) mix[i] = (float)Math.Clamp(mix[i] * volume, -1.0, 1.0);
        return mix;
    }
}

/// <summary>One voice of a <see cref="MusicRecipe"/>.</summary>
public sealed class MusicTrack
{
    private static readonly Dictionary<char, int> Semitones = new() { ['C'] = -9, ['D'] = -7, ['E'] = -5, ['F'] = -4, ['G'] = -2, ['A'] = 0, ['B'] = 2 };

#pragma warning disable IDE1006 // the recipe's member names
    public string wave { get; set; } = "square";

    /// <summary>Beats each note lasts.</summary>
    public double beats { get; set; } = 1;

    public double volume { get; set; } = 0.3;

    public string notes { get; set; } = string.Empty;
#pragma warning restore IDE1006

    public List<string> Notes() => notes.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

    /// <summary>The frequency of a note name ("A4" = 440 Hz), or null when it is not one.</summary>
    public static double? Frequency(string note)
    {
        if (note.Length < 2 || !Semitones.TryGetValue(char.ToUpperInvariant(note[0]), out var semitone)) return null;
        var rest = note.AsSpan(1);
        if (rest[0] == '#') { semitone++; rest = rest[1..]; }
        else if (rest[0] == 'b') { semitone--; rest = rest[1..]; }
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var octave) || octave > 8) return null;
        return 440.0 * Math.Pow(2, (semitone + (octave - 4) * 12) / 12.0);
    }

    /// <summary>Adds this track, repeated to the mix's length, into <paramref name="mix"/>.</summary>
    internal void AddTo(float[] mix, double beat, int sampleRate)
    {
        var list = Notes();
        var noteSamples = Math.Max(1, (int)Math.Round(beats * beat * sampleRate));
        var attack = Math.Min(noteSamples / 4, (int)(0.006 * sampleRate));
        var release = noteSamples * 3 / 10;
        var phase = 0.0;
        for (var start = 0; start < mix.Length;)
        {
            foreach (var note in list)
            {
                if (start >= mix.Length) break;
                var f = note == "-" ? null : Frequency(note);
                for (var i = 0; i < noteSamples && start + i < mix.Length; i++)
                {
                    if (f is not { } hz) break;
                    phase += hz / sampleRate;
                    phase -= Math.Floor(phase);
                    var v = wave switch
                    {
                        "square" => phase < 0.5 ? 1.0 : -1.0,
                        "triangle" => 4 * Math.Abs(phase - 0.5) - 1,
                        "saw" => 2 * phase - 1,
                        _ => Math.Sin(2 * Math.PI * phase),
                    };
                    var envelope = 1.0;
                    if (attack > 0 && i < attack) envelope = i / (double)attack;
                    var left = noteSamples - i;
                    if (release > 0 && left < release) envelope = Math.Min(envelope, left / (double)release);
                    mix[start + i] += (float)(v * envelope * volume);
                }
                start += noteSamples;
            }
        }
    }
}
