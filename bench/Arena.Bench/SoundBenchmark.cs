/*
 * Times two local functions over one cached clip: Managed plays and stops eight sounds through the
 * music manager and then raises the loop's update, while Bare does the plays and stops directly on
 * eight audio sources. Run first writes a generated WAV into a temporary streaming folder, then
 * creates the loader node, initialises the manager and loads the clip by its key. The best time of
 * each side gives the returned ratio, bare over managed, so a value above 1 means the manager was
 * faster.
 */
using Arena.Engine;
using Arena.Engine.Audio;
using Arena.Engine.Hosting;
using Arena.Engine.Storage;
using Arena.Game;

namespace Arena.Bench;

/// <summary>
/// A keyed sound started, stopped and handed back to the pool through the music manager, 8 at a
/// time, against the same 8 plays and stops made straight on the audio sources. The manager's
/// goal: no allocation per sound once the clip is cached.
/// </summary>
public sealed class SoundBenchmark : IBenchmark
{
    private const int Sounds = 8;

    public string Name => "sound";

    public string Description => "keyed sound play/stop/recycle through the music manager: time and allocations, against bare sources";

    public double Run()
    {
        var root = Directory.CreateTempSubdirectory("arena-sound-bench-").FullName;
        var streaming = Path.Combine(root, "StreamingAssets");
        Directory.CreateDirectory(Path.Combine(streaming, FightMusicManager.MusicFolder));
        try
        {
            using var host = GameHost.CreateHeadless(new WorldOptions
            {
                Folders = new EngineFolders(streaming, Path.Combine(root, "data")),
                LogToConsole = false,
                LogToFile = false,
            });
            var samples = new float[8000];
            // One second of mono sound at 8000 samples per second: a step of 0.1 radian per sample
            // gives a tone of about 127 Hz, peaking at 0.3.
            for (var i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.1f) * 0.3f;
            File.WriteAllBytes(Path.Combine(streaming, FightMusicManager.MusicFolder, "hit.wav"), AudioClip.FromSamples("hit", samples, 1, 8000).EncodedData.ToArray());
            new Node(host.World.Scenes.PersistentScene, FightMusicManager.LoaderNodeName);
            var music = FightMusicManager.GetInstance();
            music.Init(Sounds);
            // Loaded before any timing, so reading the file stays out of the measured iterations.
            var clip = music.LoadClip("hit")!;
            var bare = new AudioSource[Sounds];
            for (var i = 0; i < Sounds; i++) bare[i] = new Node($"bare{i}").AddComponent<AudioSource>();

            void Managed()
            {
                for (var i = 0; i < Sounds; i++) music.PlayExt2("hit", false, i);
                for (var i = 0; i < Sounds; i++) music.StopExt2("hit", i, false);
                // Raised inside the iteration, so the work done on update counts in the manager's
                // time and bytes.
                GameLoop.RaiseUpdate();
            }

            void Bare()
            {
                for (var i = 0; i < Sounds; i++)
                {
                    bare[i].Clip = clip;
                    bare[i].PlayOneShot(clip);
                }
                for (var i = 0; i < Sounds; i++)
                {
                    bare[i].Stop();
                    bare[i].Clip = null;
                }
            }

            double ours = double.MaxValue, theirs = double.MaxValue;
            for (var round = 0; round < 5; round++)
            {
                // The sides alternate and keep their minimum, so a slow stretch of the machine
                // does not decide the ratio.
                ours = Math.Min(ours, Measure.BestSecondsPerIteration(Managed, 2_000, rounds: 3, warmup: 1));
                theirs = Math.Min(theirs, Measure.BestSecondsPerIteration(Bare, 2_000, rounds: 3, warmup: 1));
            }
            // Counted after the timing rounds, when first-use allocations are already behind.
            var bytes = Measure.BytesPerIteration(Managed, 2_000);
            Console.WriteLine($"{Sounds} keyed sounds through the manager: {ours * 1e6:0.00} us, {bytes:0} B allocated");
            Console.WriteLine($"{Sounds} sounds on bare sources:        {theirs * 1e6:0.00} us");
            if (bytes > 0) Console.WriteLine("WARNING: playing sounds allocates");
            return theirs / ours;
        }
        finally
        {
            // A leftover folder is tolerated on an IOException, which would otherwise replace the
            // benchmark's result or its real error.
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }
}
