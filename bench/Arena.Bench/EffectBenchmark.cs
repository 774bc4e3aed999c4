/*
 * Measures what the FightEffect layer adds to restarting particle effects. Run writes a small
 * bundle into a BenchWorld, creates 64 effects from it through FightManager, and takes the
 * particle system and trail out of each one. Managed and Bare then restart those same objects, one
 * through the wrapper and the other directly, in alternating rounds. The world has to outlive the
 * effects, which are released before Run returns.
 */
using System.Text;
using Arena.Engine;
using Arena.Engine.Assets;
using Arena.Engine.Effects;
using Arena.Engine.Hosting;
using Arena.Engine.Storage;
using Arena.Game;

namespace Arena.Bench;

/// <summary>
/// 64 placed effects (particles with a trail child) stopped and played again through
/// <see cref="FightEffect"/>, with a play limit configured for another bundle, against the same
/// stop and play made straight on their particle systems and trails. The goal: no allocation per play.
/// </summary>
public sealed class EffectBenchmark : IBenchmark
{
    private const int Effects = 64;

    public string Name => "effects";

    public string Description => "64 effects stopped and played again: time and allocations, against bare particle systems";

    public double Run()
    {
        using var bench = new BenchWorld("arena-effect-bench-");
        var streaming = bench.StreamingAssets;
        var host = bench.Host;
        // The bundle and its manifest are written before Init is called.
        WriteBundle(streaming);
        ABResources.GetInstance().Init();
        var manager = FightManager.GetInstance();
        // The entry names other.ab while the effects come from fx.ab, so the managed plays run
        // with a limit configured that is not their own.
        manager.EffectConfig("""[ { "path": "other.ab", "time_second": 1, "time_max": 1 } ]""");
        var effects = new FightEffect[Effects];
        for (var i = 0; i < Effects; i++) effects[i] = manager.CreateFightEffect("fx/spark", i, 0, 0, 0, 0, 0, "loop");
        var systems = new ParticleSystem[Effects];
        var trails = new TrailRenderer[Effects];
        for (var i = 0; i < Effects; i++)
        {
            // The particle system sits on the spark node itself and the trail on its child Tail.
            // Changing the template in WriteBundle can leave nulls here, which would only fail
            // once Bare runs.
            systems[i] = effects[i].GetGameObject()!.GetComponent<ParticleSystem>()!;
            trails[i] = effects[i].GetGameObject()!.GetComponentInChildren<TrailRenderer>()!;
        }

        void Managed()
        {
            // One iteration restarts all 64 effects, so the printed times and bytes are per pass
            // and not per effect.
            for (var i = 0; i < Effects; i++)
            {
                effects[i].Stop();
                effects[i].Play();
            }
        }

        void Bare()
        {
            for (var i = 0; i < Effects; i++)
            {
                systems[i].Stop();
                // Cleared between stop and play, so the new play does not start with the old
                // trail.
                trails[i].Clear();
                systems[i].Play();
            }
        }

        double ours = double.MaxValue, theirs = double.MaxValue;
        // Alternating the two sides lets both meet the same changes in machine load; each keeps
        // its best.
        for (var round = 0; round < 5; round++)
        {
            ours = Math.Min(ours, Measure.BestSecondsPerIteration(Managed, 500, rounds: 3, warmup: 1));
            theirs = Math.Min(theirs, Measure.BestSecondsPerIteration(Bare, 500, rounds: 3, warmup: 1));
        }
        var bytes = Measure.BytesPerIteration(Managed, 500);
        Console.WriteLine($"{Effects} effects through FightEffect: {ours * 1e6:0.00} us, {bytes:0} B allocated");
        Console.WriteLine($"{Effects} bare particle systems:       {theirs * 1e6:0.00} us");
        // Any allocation in a pass prints a warning, but the benchmark still returns its ratio.
        if (bytes > 0) Console.WriteLine("WARNING: playing effects allocates");
        manager.ReleaseEffects();
        // 1 means the wrapper costs nothing: 20 us bare against 25 us managed gives 0.8.
        return theirs / ours;
    }

    private static void WriteBundle(string streaming)
    {
        static BundleEntry Template(string name, string json) => new(name, AssetKind.NodeTemplate, Encoding.UTF8.GetBytes(json));
        // The fx template maps the key spark to the spark asset, matching the fx/spark path that
        // Run asks for. PlayOnAwake is off for both particle systems, leaving the start to
        // explicit Play calls.
        File.WriteAllBytes(Path.Combine(streaming, "fx.ab"), BundleFileFormat.Write(
        [
            Template("fx", """{ "name": "fx", "components": [ { "type": "ReferenceCollector", "data": [ { "key": "spark", "asset": "spark" } ] } ] }"""),
            Template("spark", """
                { "name": "spark", "components": [ { "type": "ParticleSystem", "PlayOnAwake": false, "Burst": 4 } ],
                  "children": [ { "name": "Tail", "components": [ { "type": "TrailRenderer" } ] },
                                { "name": "Glow", "components": [ { "type": "ParticleSystem", "PlayOnAwake": false } ] } ] }
                """),
        ], false));
        // fx.ab depends on nothing but is still listed, with an empty array.
        var manifest = new AssetBundleManifest(new Dictionary<string, string[]>(StringComparer.Ordinal) { ["fx.ab"] = [] });
        File.WriteAllBytes(Path.Combine(streaming, ABResources.ManifestBundleName), BundleFileFormat.Write(
            [new BundleEntry(ABResources.ManifestAssetName, AssetKind.Manifest, Encoding.UTF8.GetBytes(manifest.ToJson()))], false));
    }
}
