/*
 * Adds the music step to a packer run: each source file becomes its own output through Run.Step,
 * with that file as its only input, so changing one tune rebuilds just that tune. Reading and
 * rendering happen inside the step's delegate and are skipped when the output is up to date. A bad
 * recipe therefore shows up only when its step builds.
 */
using System.Text.Json;
using Arena.Engine.Audio;

namespace Arena.Content;

public static partial class ContentPacker
{
    /// <summary>
    /// Names both the source folder and the output folder, so changing it moves both.
    /// </summary>
    public const string MusicFolder = "music";

    private static readonly JsonSerializerOptions MusicJson = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// music/ → loose sound files in the streaming assets' "music" folder, where the music
    /// manager reads them: "*.sound.json" tones and "*.music.json" tunes become "NAME.wav";
    /// ready ".wav", ".ogg" and ".mp3" files are copied as they are.
    /// </summary>
    private static void PackMusic(Run run, string musicDir)
    {
        // The folder is optional. Without it no music steps are recorded, and Pack deletes the
        // outputs an earlier run left.
        if (!Directory.Exists(musicDir)) return;
        var files = Directory.GetFiles(musicDir);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var name = Path.GetFileName(file);
            // For example, "bell.sound.json" is written as "music/bell.wav".
            if (name.EndsWith(".sound.json", StringComparison.OrdinalIgnoreCase))
                run.Step(MusicFolder + "/" + name[..^".sound.json".Length] + ".wav", [file], full => WriteFile(full, Tone(file)));
            else if (name.EndsWith(".music.json", StringComparison.OrdinalIgnoreCase))
                run.Step(MusicFolder + "/" + name[..^".music.json".Length] + ".wav", [file], full => WriteFile(full, Tune(file)));
            else if (AudioClip.FormatFromPath(name) != AudioFormat.Unknown)
                run.Step(MusicFolder + "/" + name, [file], full => WriteFile(full, File.ReadAllBytes(file)));
            else if (!name.StartsWith('.'))
                throw new ContentSourceException(file, "music/ holds sound recipes (.sound.json), tunes (.music.json) and .wav, .ogg or .mp3 files");
        }
    }

    private static byte[] Tone(string file)
    {
        var recipe = Read<SoundRecipe>(file);
        return recipe.Validate() is { } why ? throw new ContentSourceException(file, why) : SoundSynthesizer.ToWav(recipe);
    }

    private static byte[] Tune(string file)
    {
        var recipe = Read<MusicRecipe>(file);
        if (recipe.Validate() is { } why) throw new ContentSourceException(file, why);
        // Stores the clip's encoded form, not the raw samples that Render returns.
        return AudioClip.FromSamples(Path.GetFileName(file), recipe.Render(), 1, recipe.sampleRate).EncodedData.ToArray();
    }

    /// <summary>
    /// A document that is just null is refused as empty, so callers get a recipe or an exception.
    /// </summary>
    private static T Read<T>(string file) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllBytes(file), MusicJson) ?? throw new ContentSourceException(file, "empty recipe");
        }
        catch (JsonException e)
        {
            throw new ContentSourceException(file, "not a recipe: " + e.Message, e);
        }
    }
}
