using Arena.Engine;
using Arena.Engine.Audio;

namespace Arena.Game;

public sealed partial class FightMusicManager
{
    private static readonly string[] Extensions = [".mp3", ".wav", ".ogg"];

    /// <summary>The cached clip of <paramref name="bundlePath"/>, loading (and caching, even a failure) on the first ask.</summary>
    private AudioClip? GetClip(string bundlePath)
    {
        bundlePath ??= string.Empty;
        if (clipDict.TryGetValue(bundlePath, out var clip)) return clip;
        clip = LoadClip(bundlePath);
        clipDict[bundlePath] = clip;
        return clip;
    }

    /// <summary>
    /// Loads the sound named by the file name of <paramref name="bundlePath"/> (folder and
    /// extension dropped) without caching: ".mp3", ".wav", ".ogg" in the hot-update folder's
    /// "music", then the same in the streaming assets' "music"; the first readable file wins.
    /// </summary>
    public AudioClip? LoadClip(string bundlePath)
    {
        var name = Path.GetFileNameWithoutExtension(bundlePath ?? string.Empty);
        // Only the bare file name is used, so a path from a script cannot leave the music folders.
        if (name.Length == 0 || name is "." or "..") return null;
        foreach (var root in SearchRoots())
        {
            var folder = Path.Combine(root, MusicFolder);
            foreach (var extension in Extensions)
            {
                var file = Path.Combine(folder, name + extension);
                if (!File.Exists(file)) continue;
                var clip = AudioClip.TryLoad(file, out var problem);
                if (clip is not null) return clip;
                Debug.LogWarning("FightMusicManager: cannot read " + file + ": " + problem);
            }
        }
        return null;
    }

    private static IEnumerable<string> SearchRoots()
    {
        yield return PathHelper.AppHotfixResPath;
        yield return PathHelper.AppResPath;
    }
}
