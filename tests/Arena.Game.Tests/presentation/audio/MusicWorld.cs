using Arena.Engine;
using Arena.Engine.Audio;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.presentation.audio;

/// <summary>
/// A headless world with the node "GameLoader" pumping the per-frame hook, and helpers that write
/// WAV files of a given length into the "music" folders. The music manager is the world's own.
/// </summary>
internal sealed class MusicWorld : IDisposable
{
    public MusicWorld(bool withLoader = true)
    {
        Test = new TestWorld();
        if (withLoader) Loader = new Node(Test.World.Scenes.PersistentScene, FightMusicManager.LoaderNodeName);
        new Node(Test.World.Scenes.PersistentScene, "loop").AddComponent<Arena.Game.Tests.resources.bundles.LoopPump>();
    }

    public TestWorld Test { get; }

    public Node? Loader { get; }

    public FightMusicManager Music => FightMusicManager.GetInstance();

    /// <summary>Writes music/<paramref name="file"/> (a WAV of <paramref name="seconds"/>) below the streaming assets, or below the hot-update folder.</summary>
    public void Sound(string file, float seconds, bool hot = false)
    {
        var folder = Path.Combine(hot ? PathHelper.AppHotfixResPath : Test.StreamingAssets, FightMusicManager.MusicFolder);
        Directory.CreateDirectory(folder);
        var samples = new float[(int)(seconds * 8000)];
        for (var i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.2f) * 0.3f;
        File.WriteAllBytes(Path.Combine(folder, file), AudioClip.FromSamples(file, samples, 1, 8000).EncodedData.ToArray());
    }

    public void Run(float seconds) => Test.Host.RunFrames((int)Math.Round(seconds * 60f));

    public List<string> Keys() => Music.busySources.Keys.Select(k => k.ToString()).ToList();

    public void Dispose() => Test.Dispose();
}
