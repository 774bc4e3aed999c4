/*
 * Builds a synthetic bundle tree in a temporary folder, times the engine's loading of it against
 * plain file reads, and prints the figures. WriteBundles creates the files, the manifest and raw
 * copies of the payloads; Run then measures read, load and unload in shared rounds, cached lookups
 * next, and the first decode of each asset kind last. KindOf sorts assets into kinds by name, and
 * PlainJsonParse times System.Text.Json on the same payloads. The phases share the one ABResources
 * instance, so each depends on the loaded or unloaded state that the phase before it leaves
 * behind.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Arena.Engine;
using Arena.Engine.Assets;
using Arena.Engine.Hosting;
using Arena.Engine.Storage;
using Arena.Game;

namespace Arena.Bench;

/// <summary>
/// 200 bundles of about 2,000 assets (node templates with reference tables, texts, materials,
/// meshes, textures) whose dependency graph is up to 16 levels deep. Times
/// <see cref="ABResources.LoadBundle"/> of every root and then <see cref="ABResources.UnloadBundle"/>
/// of every root, and <see cref="ABResources.GetAsset"/> lookups. The ratio is the time of reading
/// the same files' bytes in a plain loop over the time of our load of all bundles: how close
/// loading (read, check, decode and cache every asset) comes to the I/O floor.
/// </summary>
public sealed class BundleBenchmark : IBenchmark
{
    private const int Bundles = 200;
    /// <summary>
    /// Must stay below Bundles, since WriteBundles needs at least one bundle on every level it
    /// draws a dependency from.
    /// </summary>
    private const int Levels = 16;
    /// <summary>
    /// Counted rounds only; the loop runs one more, whose times are dropped as warm-up.
    /// </summary>
    private const int Rounds = 7;

    public string Name => "bundles";

    public string Description => "load and unload 200 bundles (~2,000 assets, depth 16) vs reading their bytes";

    public double Run()
    {
        var root = Directory.CreateTempSubdirectory("arena-bundle-bench-").FullName;
        var streaming = Path.Combine(root, "StreamingAssets");
        Directory.CreateDirectory(streaming);
        try
        {
            Define.Configure(RunProfile.Windows);
            using var host = GameHost.CreateHeadless(new WorldOptions
            {
                Folders = new EngineFolders(streaming, Path.Combine(root, "data")),
                LogToConsole = false,
                LogToFile = false,
            });
            // The files and the manifest are on disk before Init is called. Only roots are loaded
            // by name; files lists every bundle except the manifest, and bytes is the sum of those
            // same files.
            var (roots, files, assets, bytes, payloads) = WriteBundles(streaming);
            var ab = ABResources.GetInstance();
            ab.Init();
            Console.WriteLine($"{Bundles} bundles, {assets} assets, {bytes / 1024.0:0} KiB, {roots.Count} roots, depth {Levels}");

            // Each holds the fastest counted round in seconds, so a pause in one round does not
            // colour the result.
            double load = double.MaxValue, unload = double.MaxValue, read = double.MaxValue;
            long sink = 0;
            for (var round = 0; round < Rounds + 1; round++)
            {
                var sw = Stopwatch.StartNew();
                // Adding the lengths to sink, which is printed later, gives the reads a result
                // that is used.
                foreach (var file in files) sink += File.ReadAllBytes(file).Length;
                sw.Stop();
                // Round 0 pays for JIT compilation and cold caches, so its time is left out here
                // and in the two measurements below.
                if (round > 0) read = Math.Min(read, sw.Elapsed.TotalSeconds);

                sw.Restart();
                foreach (var r in roots) ab.LoadBundle(r, false);
                sw.Stop();
                if (round > 0) load = Math.Min(load, sw.Elapsed.TotalSeconds);
                // Checked after the watch has stopped. Loading just the roots must bring in all
                // 200, because dependencies only point to deeper levels and each bundle that is
                // not a root is therefore reachable from one.
                if (ab.bundles.Count != Bundles) throw new InvalidOperationException($"expected {Bundles} bundles loaded, found {ab.bundles.Count}");

                sw.Restart();
                foreach (var r in roots) ab.UnloadBundle(r, false);
                sw.Stop();
                if (round > 0) unload = Math.Min(unload, sw.Elapsed.TotalSeconds);
                // A leftover bundle would make the next round's load cheaper than a real one, so
                // the run stops instead of reporting a wrong time.
                if (ab.bundles.Count != 0) throw new InvalidOperationException($"{ab.bundles.Count} bundles left after unloading every root");
            }

            // The last round ended with everything unloaded. The lookups need the bundles present,
            // and the decode rounds further down begin by unloading them.
            foreach (var r in roots) ab.LoadBundle(r, false);
            var names = new (string Bundle, string Asset)[Bundles];
            // Template 3 exists in every bundle, as MakeAssets numbers them 0 to 5; bundle 12
            // gives b012.ab and t12_3.
            for (var i = 0; i < Bundles; i++) names[i] = (BundleName(i), "t" + i + "_3");
            var k = 0;
            // 200,000 iterations over 200 names visit each about 1,000 times, so the figure
            // reflects repeated lookups and not the first decode.
            var lookup = Measure.BestSecondsPerIteration(() =>
            {
                // k is shared with the allocation run below, which carries on through the names
                // where this one stopped.
                var (b, a) = names[k++ % Bundles];
                if (ab.GetAsset(b, a) is null) throw new InvalidOperationException("lookup missed " + b + "/" + a);
            }, 200_000, rounds: 5, warmup: 1);
            var lookupAlloc = Measure.BytesPerIteration(() =>
            {
                var (b, a) = names[k++ % Bundles];
                ab.GetAsset(b, a);
            }, 50_000);
            // The load leaves decoding to each asset's first lookup; this is what decoding all of
            // them costs, per kind of asset, fresh after a load each round.
            var kinds = new[] { "template", "material", "mesh", "text", "texture" };
            // Seconds for all assets of a kind, whereas parse holds seconds per single asset; the
            // report divides by countByKind before comparing them.
            var decodeByKind = new Dictionary<string, double>();
            var countByKind = new Dictionary<string, int>();
            var parse = new Dictionary<string, double>();
            foreach (var kind in kinds) decodeByKind[kind] = double.MaxValue;
            // The plain parse of each kind's payloads runs right after that kind's decode in every
            // round, so both sides meet the same moments of a busy machine; best of the rounds.
            PlainJsonParse(payloads, parse);
            // The pass just made only warms up the serializer. Its times are thrown away so that
            // they cannot enter the best-of figures.
            parse.Clear();
            for (var round = 0; round < 9; round++)
            {
                // Unloading first makes each GetAsset below a first lookup again; without it,
                // later rounds would time cached assets.
                foreach (var r in roots) ab.UnloadBundle(r, false);
                foreach (var r in roots) ab.LoadBundle(r, false);
                var byKind = new Dictionary<string, List<(string, string)>>();
                foreach (var kind in kinds) byKind[kind] = new List<(string, string)>();
                // Names are gathered before any watch starts, so listing them costs no measured
                // time and no lookup runs while the cache is being enumerated. The manifest's
                // table is skipped because KindOf would count its asset as a template.
                foreach (var (bundle, table) in ab.resourceCache)
                    if (bundle != ABResources.ManifestBundleName) foreach (var assetName in table.Keys) byKind[KindOf(assetName)].Add((bundle, assetName));
                foreach (var kind in kinds)
                {
                    // Each side starts from a collected heap, so neither pays for the other's garbage.
                    GC.Collect();
                    var decodeWatch = Stopwatch.StartNew();
                    foreach (var (bundle, assetName) in byKind[kind])
                        if (ab.GetAsset(bundle, assetName) is null) throw new InvalidOperationException("undecodable " + bundle + "/" + assetName);
                    decodeByKind[kind] = Math.Min(decodeByKind[kind], decodeWatch.Elapsed.TotalSeconds);
                    countByKind[kind] = byKind[kind].Count;
                    // Does nothing for text and texture, which have no plain parser.
                    PlainJsonParse(payloads, parse, kind);
                }
            }
            // Adds the best time of each kind, which may come from different rounds, so the total
            // can be lower than any single round took.
            var decode = decodeByKind.Values.Sum();
            var decoded = countByKind.Values.Sum();
            Console.WriteLine($"read bytes (floor):   {read * 1000:0.00} ms ({bytes / read / (1024 * 1024):0} MiB/s) [{sink % 7}]");
            Console.WriteLine($"LoadBundle of roots:  {load * 1000:0.00} ms ({assets / load:0} assets/s)");
            Console.WriteLine($"UnloadBundle of roots:{unload * 1000:0.00} ms");
            Console.WriteLine($"GetAsset:             {1 / lookup / 1e6:0.0} M lookups/s, {lookupAlloc:0} B per lookup");
            Console.WriteLine($"first GetAsset of all {decoded} (decode): {decode * 1000:0.00} ms ({decoded / decode:0} assets/s; load + decode ratio {read / (load + decode):0.###})");
            Console.WriteLine("decode per kind (first GetAsset; ratio = System.Text.Json into plain objects / ours):");
            foreach (var kind in kinds)
            {
                var each = decodeByKind[kind] / countByKind[kind];
                // Both sides are seconds per asset: a plain parse of 5 us against a decode of 10
                // us gives 0.5, and above 1 the engine's decode is the faster. Kinds missing from
                // parse print no ratio.
                var against = parse.TryGetValue(kind, out var plain) ? $", plain JSON parse {plain * 1e6:0.0} us, ratio {plain / each:0.###}" : "";
                Console.WriteLine($"  {kind,-9} {countByKind[kind],5} x {each * 1e6,7:0.0} us{against}");
            }
            // Higher is better: 4 ms of reading against 8 ms of loading gives 0.5. Decoding is not
            // part of it; the printed load + decode ratio covers that.
            return read / load;
        }
        finally
        {
            // The host, declared inside the try block, is already disposed when this runs. The
            // shared ABResources state is reset next, and the folder goes last.
            ABResources.ResetForTests();
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Padded to three digits, so 7 becomes b007.ab. Manifest keys, file names and lookups all come
    /// from here and must agree.
    /// </summary>
    private static string BundleName(int i) => $"b{i:000}.ab";

    /// <summary>Bundle i sits on level i % 16; it depends on up to three bundles of the next levels.</summary>
    private static string KindOf(string assetName) => assetName switch
    {
        "mat" => "material",
        "mesh" => "mesh",
        "info" => "text",
        "tex" => "texture",
        _ => "template",
    };

    /// <summary>
    /// Seconds per asset to parse the same JSON payloads with System.Text.Json into plain objects
    /// of the same shape (no engine types, no checks), the yardstick of the JSON kinds' decode:
    /// one pass over <paramref name="only"/>'s payloads (every kind when null), kept when faster
    /// than what <paramref name="best"/> holds.
    /// </summary>
    private static void PlainJsonParse(Dictionary<string, List<byte[]>> payloads, Dictionary<string, double> best, string? only = null)
    {
        foreach (var (kind, list) in payloads)
        {
            if (only is not null && kind != only) continue;
            // The null case leaves out text and texture, whose payloads are not one JSON document
            // of a known shape.
            Func<byte[], object?>? parse = kind switch
            {
                "template" => b => JsonSerializer.Deserialize<PlainNode>(b, PlainOptions),
                "material" => b => JsonSerializer.Deserialize<PlainMaterial>(b, PlainOptions),
                "mesh" => b => JsonSerializer.Deserialize<PlainMesh>(b, PlainOptions),
                _ => null,
            };
            if (parse is null) continue;
            GC.Collect();
            var watch = Stopwatch.StartNew();
            foreach (var payload in list)
                if (parse(payload) is null) throw new InvalidOperationException("nothing parsed");
            // The list cannot be empty, because WriteBundles creates one only when it has a
            // payload to add.
            var each = watch.Elapsed.TotalSeconds / list.Count;
            best[kind] = best.TryGetValue(kind, out var old) ? Math.Min(old, each) : each;
        }
    }

    /// <summary>
    /// One shared instance, since System.Text.Json caches its type metadata per options object;
    /// fresh options for each call would time that set-up again and again.
    /// </summary>
    private static readonly JsonSerializerOptions PlainOptions = new();

    /// <summary>
    /// Property names here and in the classes below must match the JSON letter for letter, as the
    /// default options compare case. A renamed property would stay null without an error and make
    /// the yardstick do less work.
    /// </summary>
    private sealed class PlainNode
    {
        public string? name { get; set; }
        public string? tag { get; set; }
        public float[]? position { get; set; }
        public float[]? rotation { get; set; }
        public float[]? scale { get; set; }
        public List<PlainComponent>? components { get; set; }
        public List<PlainNode>? children { get; set; }
    }

    private sealed class PlainComponent
    {
        public string? type { get; set; }
        /// <summary>
        /// Takes in every field other than type, such as Shape, Color or the data table, as
        /// undecoded JsonElement values.
        /// </summary>
        [JsonExtensionData] public Dictionary<string, JsonElement>? fields { get; set; }
    }

    private sealed class PlainMaterial
    {
        public string? Color { get; set; }
        public Dictionary<string, float>? Floats { get; set; }
    }

    private sealed class PlainMesh
    {
        public string? Primitive { get; set; }
    }

    private static (List<string> Roots, List<string> Files, int Assets, long Bytes, Dictionary<string, List<byte[]>> Payloads) WriteBundles(string folder)
    {
        // The fixed seed repeats the same graph and payloads on every run. MakeAssets draws from
        // the same generator, so adding or moving a draw changes everything generated after it.
        var random = new Random(7);
        var direct = new List<int>[Bundles];
        var dependedOn = new bool[Bundles];
        for (var i = 0; i < Bundles; i++)
        {
            direct[i] = new List<int>();
            var level = i % Levels;
            // The deepest level has nothing below it; going on would find no candidates and index
            // an empty array.
            if (level == Levels - 1) continue;
            // One to three draws; a repeated pick is dropped, so a bundle may end up with fewer
            // distinct dependencies than draws.
            var count = random.Next(1, 4);
            for (var c = 0; c < count; c++)
            {
                // a bundle of a deeper level: index ≡ deeper level (mod 16)
                var deeper = level + 1 + random.Next(Math.Min(2, Levels - 1 - level));
                // For level 3 these are bundles 3, 19, 35 and so on up to 195.
                var candidates = Enumerable.Range(0, Bundles).Where(j => j % Levels == deeper).ToArray();
                var d = candidates[random.Next(candidates.Length)];
                if (!direct[i].Contains(d)) { direct[i].Add(d); dependedOn[d] = true; }
            }
        }
        // The manifest lists all dependencies, direct and indirect: if 0 needs 1 and 1 needs 2,
        // bundle 0 is given both 1 and 2. Bundles without any still get an entry with an empty
        // array.
        var full = new Dictionary<string, string[]>(StringComparer.Ordinal);
        for (var i = 0; i < Bundles; i++)
        {
            var seen = new List<int>();
            var stack = new Stack<int>(direct[i]);
            while (stack.Count > 0)
            {
                var d = stack.Pop();
                // Two paths can lead to the same bundle, which is then pushed twice but listed
                // once.
                if (seen.Contains(d)) continue;
                seen.Add(d);
                foreach (var dd in direct[d]) stack.Push(dd);
            }
            full[BundleName(i)] = seen.Select(BundleName).ToArray();
        }
        var manifest = BundleFileFormat.Write([new BundleEntry(ABResources.ManifestAssetName, AssetKind.Manifest, Encoding.UTF8.GetBytes(new AssetBundleManifest(full).ToJson()))], false);
        File.WriteAllBytes(Path.Combine(folder, ABResources.ManifestBundleName), manifest);

        var files = new List<string>();
        var payloads = new Dictionary<string, List<byte[]>>();
        var assets = 0;
        long bytes = 0;
        for (var i = 0; i < Bundles; i++)
        {
            var entries = MakeAssets(i, random);
            assets += entries.Count;
            foreach (var e in entries)
            {
                var kind = KindOf(e.Name);
                if (!payloads.TryGetValue(kind, out var list)) payloads[kind] = list = new List<byte[]>();
                list.Add(e.Payload.ToArray());
            }
            var data = BundleFileFormat.Write(entries, false);
            bytes += data.Length;
            var path = Path.Combine(folder, BundleName(i));
            File.WriteAllBytes(path, data);
            files.Add(path);
        }
        // Nothing depends on these. All 13 bundles of level 0 are among them, plus any deeper ones
        // that no draw picked.
        var roots = Enumerable.Range(0, Bundles).Where(i => !dependedOn[i]).Select(BundleName).ToList();
        return (roots, files, assets, bytes, payloads);
    }

    /// <summary>Ten assets: six node templates (a root with children and a reference table), a material, a mesh, a text, a texture.</summary>
    private static List<BundleEntry> MakeAssets(int bundle, Random random)
    {
        var list = new List<BundleEntry>(10);
        for (var t = 0; t < 6; t++)
        {
            var name = "t" + bundle + "_" + t;
            // With two dollar signs only double braces interpolate, so the single braces stay
            // plain JSON. The keys mat and info name assets that this same bundle contains, and
            // the muzzle path follows the child nodes declared below.
            var json = $$"""
            { "name": "{{name}}", "tag": "Enemy", "position": [{{t}}, 0, 0],
              "components": [
                { "type": "CapsuleCollider" },
                { "type": "ReferenceCollector", "data": [ { "key": "mat", "asset": "mat" }, { "key": "muzzle", "node": "Body/Muzzle" }, { "key": "info", "asset": "info" } ] } ],
              "children": [
                { "name": "Body", "position": [0, 1, 0], "components": [ { "type": "MeshRenderer", "Shape": "Capsule", "Color": "#3C78D8" } ],
                  "children": [ { "name": "Muzzle", "position": [0, 0.3, 0.6] } ] },
                { "name": "Head", "position": [0, 2.3, 0], "scale": [0.6, 0.6, 0.6], "components": [ { "type": "MeshRenderer", "Shape": "Sphere" } ] } ] }
            """;
            list.Add(new BundleEntry(name, AssetKind.NodeTemplate, Encoding.UTF8.GetBytes(json)));
        }
        list.Add(new BundleEntry("mat", AssetKind.Material, Encoding.UTF8.GetBytes("{ \"Color\": \"#FFC83C\", \"Floats\": { \"_Metallic\": 0.8 } }")));
        list.Add(new BundleEntry("mesh", AssetKind.Mesh, Encoding.UTF8.GetBytes("{ \"Primitive\": \"Box\" }")));
        var text = new StringBuilder();
        // Forty separate JSON objects, one per line, stored as plain text.
        for (var l = 0; l < 40; l++) text.Append("{\"id\":").Append(random.Next()).Append(",\"name\":\"line ").Append(l).Append("\"}\n");
        list.Add(new BundleEntry("info", AssetKind.Text, Encoding.UTF8.GetBytes(text.ToString())));
        var png = new byte[16 * 1024];
        random.NextBytes(png);
        // Overwrites the first 24 bytes with a PNG signature and the start of an IHDR chunk giving
        // 64 by 64 pixels. The remainder stays random, so there is no real image data behind the
        // header.
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 64, 0, 0, 0, 64 }.CopyTo(png, 0);
        list.Add(new BundleEntry("tex", AssetKind.Texture, png));
        return list;
    }
}
