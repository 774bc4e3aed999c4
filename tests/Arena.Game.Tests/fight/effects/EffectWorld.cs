using Arena.Engine;
using Arena.Engine.Assets;
using Arena.Game.Tests.resources.bundles;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.fight.effects;

/// <summary>
/// A headless world with the effect bundle "fx.ab": "fx/spark" (particles with a trail child),
/// "fx/indicator" (particles and a "mask" child), "fx/plain" (no particle system), "fx/broken" (a template that cannot be built), and the
/// shared bundle "shared.ab" that "fx.ab" depends on. The fight manager, the play counts and the
/// clock of the play limits are the world's own.
/// </summary>
internal sealed class EffectWorld : IDisposable
{
    public const string Root = """
        { "name": "fx", "components": [ { "type": "ReferenceCollector", "data": [
          { "key": "spark", "asset": "spark" }, { "key": "indicator", "asset": "indicator" }, { "key": "plain", "asset": "plain" },
          { "key": "broken", "asset": "broken" } ] } ] }
        """;

    public const string Spark = """
        { "name": "spark", "components": [ { "type": "ParticleSystem", "PlayOnAwake": false, "Loop": false, "Duration": 0.2,
            "Burst": 5, "EmissionRate": 0, "StartLifetime": 0.5, "StartLifetimeMultiplier": 1.5 } ],
          "children": [ { "name": "Tail", "components": [ { "type": "TrailRenderer", "Time": 5 } ] } ] }
        """;

    public const string Indicator = """
        { "name": "indicator", "components": [ { "type": "ParticleSystem", "PlayOnAwake": false } ],
          "children": [ { "name": "mask" } ] }
        """;

    public const string Plain = """{ "name": "plain" }""";

    public const string Broken = """{ "name": "broken", "components": [ { "type": "ParticleSystem", "NoSuchField": 1 } ] }""";

    public double Now;

    public EffectWorld()
    {
        Bundles = new BundleWorld();
        PresentationContentTypes.Register();
        FightManager.RealtimeSinceStartup = () => Now;
        Bundles.Write("fx.ab", BundleFileFormat.Write(
        [
            BundleWorld.Entry("fx", AssetKind.NodeTemplate, Root),
            BundleWorld.Entry("spark", AssetKind.NodeTemplate, Spark),
            BundleWorld.Entry("indicator", AssetKind.NodeTemplate, Indicator),
            BundleWorld.Entry("plain", AssetKind.NodeTemplate, Plain),
            BundleWorld.Entry("broken", AssetKind.NodeTemplate, Broken),
        ], false));
        Bundles.Bundle("shared.ab");
        Bundles.Manifest(("fx.ab", ["shared.ab"]), ("shared.ab", []));
    }

    public BundleWorld Bundles { get; }

    public TestWorld Test => Bundles.World;

    public World World => Test.World;

    public FightManager Manager => FightManager.GetInstance();

    public int Count(string bundle) => Bundles.Count(bundle);

    /// <summary>Advances whole frames of the fixed step until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds) => Test.Host.RunFrames((int)Math.Round(seconds * 60f));

    public void Dispose() => Bundles.Dispose();
}
