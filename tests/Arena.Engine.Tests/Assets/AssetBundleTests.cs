/*
 * Builds bundles in memory or in the host's temporary cache, loads them through AssetBundle and
 * checks the objects, log lines and scenes that result. Text, Png and Wav make the payloads, Mixed
 * packs one bundle from them, and BundleFileFormat.Write turns entries into file bytes. Tests that
 * load bundles create the headless host first, because problems show up in that host's log and
 * scenes in its world. ResolvingProbe is registered as content before the template naming it is
 * loaded.
 */
using System.Buffers.Binary;
using System.Text;
using Arena.Engine.Animation;
using Arena.Engine.Assets;
using Arena.Engine.Content;
using Arena.Engine.Hosting;
using Arena.Engine.Logging;

namespace Arena.Engine.Tests.Assets;

public class AssetBundleTests
{
    private static BundleEntry Text(string name, AssetKind kind, string text) => new(name, kind, Encoding.UTF8.GetBytes(text));

    /// <summary>A PNG signature and header for a <paramref name="w"/>×<paramref name="h"/> image (the engine reads no further).</summary>
    private static byte[] Png(int w, int h)
    {
        // 33 bytes: 8 of signature, 4 of length, 4 of type, 13 of header data and 4 of checksum,
        // which stays zero.
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        // Length of the header data in the chunk, big-endian as PNG requires; width and height are
        // its first eight bytes.
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    /// <summary>
    /// Silent 16-bit mono PCM behind a 44-byte header. The clip lasts samples / rate, so Wav(8000,
    /// 4000) gives 0.5 s.
    /// </summary>
    private static byte[] Wav(int rate, int samples)
    {
        // Two bytes per sample. The same product goes into the RIFF size (file size minus 8, hence
        // 36 plus the data) and the data chunk size, so all three must change together.
        var b = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(b); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + samples * 2); "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12)); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1); BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2); BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36)); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples * 2);
        return b;
    }

    /// <summary>
    /// Entries refer to each other by name: crate names wood, and wood and icons name wood_tex.
    /// Renaming an entry means changing the names inside the JSON too. The readme payload begins
    /// with a byte order mark that decoding has to drop.
    /// </summary>
    private static AssetBundle Mixed() => AssetBundle.LoadFromMemory(BundleFileFormat.Write(
    [
        Text("crate", AssetKind.NodeTemplate, "{ \"name\": \"crate\", \"components\": [ { \"type\": \"ResolvingProbe\", \"Target\": \"wood\" } ] }"),
        new BundleEntry("wood_tex", AssetKind.Texture, Png(64, 32)),
        Text("wood", AssetKind.Material, "{ \"Color\": \"#804020\", \"MainTexture\": \"wood_tex\", \"Floats\": { \"_Gloss\": 0.25 } }"),
        Text("icons", AssetKind.SpriteAtlas, "{ \"Texture\": \"wood_tex\", \"Sprites\": [ { \"Name\": \"a\", \"Rect\": [32, 0, 32, 32] } ] }"),
        new BundleEntry("thud", AssetKind.Audio, Wav(8000, 4000)),
        Text("cube", AssetKind.Mesh, "{ \"Primitive\": \"Box\" }"),
        Text("tri", AssetKind.Mesh, "{ \"Vertices\": [[0,0,0],[1,0,0],[0,1,0]], \"Indices\": [0,1,2] }"),
        Text("walk", AssetKind.AnimationClip, "{ \"Loop\": true, \"Length\": 2 }"),
        Text("ease", AssetKind.AnimationCurve, "{ \"Keys\": [ { \"Time\": 0, \"Value\": 0 }, { \"Time\": 1, \"Value\": 1 } ] }"),
        Text("Login", AssetKind.UIPackage, "{ \"components\": [] }"),
        Text("readme", AssetKind.Text, "\uFEFFtext with a mark"),
    ], false), "mixed.ab")!;

    [Fact]
    public void EveryKindOfAsset_DecodesToItsObject()
    {
        ContentTypes.Register<ResolvingProbe>();
        using var host = GameHost.CreateHeadless();
        var bundle = Mixed();

        Assert.IsType<NodeTemplate>(bundle.LoadAsset("crate"));
        var material = bundle.LoadAsset<MaterialAsset>("wood")!;
        // The material's MainTexture entry is answered under the name _MainTex, and it is the
        // bundle's own texture object, not a second decode.
        Assert.Same(bundle.LoadAsset("wood_tex"), material.GetTexture("_MainTex"));
        Assert.Equal(0.25f, material.GetFloat("_Gloss"));
        var sprite = bundle.LoadAsset<SpriteAtlas>("icons")!.GetSprite("a")!;
        // With x 32 and width 32, the sprite covers the right half of the 64-wide texture.
        Assert.Equal((32f, 32f), (sprite.X, sprite.Width));
        Assert.Equal(0.5f, bundle.LoadAsset<Arena.Engine.Audio.AudioClip>("thud")!.Length, 4);
        Assert.Equal(Arena.Engine.Rendering.PrimitiveShape.Box, bundle.LoadAsset<MeshAsset>("cube")!.Primitive);
        Assert.Equal(3, bundle.LoadAsset<MeshAsset>("tri")!.Vertices.Length);
        Assert.Equal(("walk", 2f), (bundle.LoadAsset<AnimationClip>("walk")!.Name, bundle.LoadAsset<AnimationClip>("walk")!.Length));
        Assert.Equal(0.5f, bundle.LoadAsset<AnimationCurve>("ease")!.Evaluate(0.5f), 2);
        Assert.Equal("{ \"components\": [] }", bundle.LoadAsset<UIPackageAsset>("Login")!.Json);
        Assert.Equal("text with a mark", bundle.LoadAsset<TextAsset>("readme")!.text);
        Assert.Equal(11, bundle.LoadAllAssets().Length);
        Assert.Same(bundle.LoadAsset("wood"), bundle.LoadAsset("wood"));
    }

    [Fact]
    public void AComponentNamingAnAsset_GetsItResolved_WhenTheTemplateIsInstantiated()
    {
        ContentTypes.Register<ResolvingProbe>();
        using var host = GameHost.CreateHeadless();
        var bundle = Mixed();

        var node = Node.Instantiate(bundle.LoadAsset<NodeTemplate>("crate")!);

        Assert.Same(bundle.LoadAsset("wood"), node.GetComponent<ResolvingProbe>()!.Resolved);
        // The probe compares against its own Awake, so this fixes the order: references are
        // resolved first, then Awake runs and may use them.
        Assert.True(node.GetComponent<ResolvingProbe>()!.ResolvedBeforeAwake);
    }

    [Fact]
    public void AfterUnload_TakenObjectsStay_ButTheBundleAnswersNothing()
    {
        using var host = GameHost.CreateHeadless();
        var bundle = Mixed();
        var taken = bundle.LoadAsset<TextAsset>("readme")!;

        bundle.Unload(false);

        // Unload(false) leaves objects already handed out usable; only further loads come back
        // null.
        Assert.Equal("text with a mark", taken.text);
        Assert.Null(bundle.LoadAsset("cube"));
        Assert.False(bundle.IsLoaded);
    }

    [Fact]
    public void ABadPayload_IsLoggedAndLeftOut_NotThrown()
    {
        using var host = GameHost.CreateHeadless();
        var lines = new List<string>();
        // Subscribed before loading, so errors are caught whether they come from opening the
        // bundle or from decoding its assets.
        host.World.Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) lines.Add(m); };
        // Two broken entries surround a good one: a texture that is not PNG, and a mesh with one
        // vertex whose index list reaches 5. Loading goes on past them, so ok still comes out.
        var bundle = AssetBundle.LoadFromMemory(BundleFileFormat.Write(
            [Text("pic", AssetKind.Texture, "not png"), Text("ok", AssetKind.Text, "fine"), Text("mesh", AssetKind.Mesh, "{ \"Vertices\": [[0,0,0]], \"Indices\": [0, 5, 1] }")], false), "bad.ab")!;

        Assert.Equal(["ok"], bundle.LoadAllAssets().Select(a => a.Name));
        Assert.Contains(lines, l => l.Contains("bad.ab:pic: not a PNG image", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("index 5 is past the 1 vertices", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingOrDamagedFile_GivesNoBundle_AndALogLineNamingIt()
    {
        using var host = GameHost.CreateHeadless();
        var lines = new List<string>();
        host.World.Log.MessageReceived += (m, _, _) => lines.Add(m);
        var path = Path.Combine(host.World.Folders.TemporaryCache, "broken.ab");
        // 32 bytes, longer than the 20-byte header, so the file cannot be refused merely as too
        // short to hold one.
        File.WriteAllBytes(path, "ARAB garbage that is long enough"u8.ToArray());

        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(host.World.Folders.TemporaryCache, "absent.ab")));

        Assert.Contains(lines, l => l.Contains("broken.ab is not a usable bundle", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("absent.ab cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void ASceneBundle_LetsItsScenesLoadByName_UntilItIsUnloaded()
    {
        using var host = GameHost.CreateHeadless();
        var bundle = AssetBundle.LoadFromMemory(BundleFileFormat.Write(
            [Text("arena", AssetKind.Scene, "{ \"roots\": [ { \"name\": \"Floor\" }, { \"name\": \"Map\" } ] }")], true), "arena.ab")!;

        Assert.True(bundle.isStreamedSceneAssetBundle);
        Assert.Equal(["arena"], bundle.GetAllScenePaths());
        Assert.Empty(bundle.GetAllAssetNames());
        Assert.True(host.World.Scenes.LoadScene("arena"));
        Assert.Equal("arena", host.World.Scenes.ActiveScene.Name);
        Assert.NotNull(Node.FindGlobal("Map"));

        bundle.Unload(false);
        Assert.False(host.World.Scenes.CanLoad("arena"));
    }

    [Fact]
    public void AsyncRead_MakesTheBundleWhenTheRequestIsRead()
    {
        using var host = GameHost.CreateHeadless();
        var path = Path.Combine(host.World.Folders.TemporaryCache, "async.ab");
        File.WriteAllBytes(path, BundleFileFormat.Write([Text("t", AssetKind.Text, "x")], false));

        var request = AssetBundle.LoadFromFileAsync(path);
        // Frames run until the request reports done; 30 seconds is only the ceiling.
        Assert.True(host.RunUntil(() => request.isDone, TimeSpan.FromSeconds(30)));
        var all = request.assetBundle!.LoadAllAssetsAsync();
        Assert.True(host.RunUntil(() => all.isDone, TimeSpan.FromSeconds(30)));

        Assert.Equal("async.ab", request.assetBundle!.name);
        Assert.Equal("t", Assert.Single(all.allAssets).Name);
    }

    [Fact]
    public void TheManifest_ListsFullDependencies_AndNothingForUnknownBundles()
    {
        // Goes through JSON and back, so the lookups below also test serialization. An unknown
        // bundle gives an empty list rather than null.
        var manifest = AssetBundleManifest.FromJson(new AssetBundleManifest(new Dictionary<string, string[]> { ["a.ab"] = ["b.ab"], ["b.ab"] = [] }).ToJson());
        Assert.Equal(["b.ab"], manifest.GetAllDependencies("a.ab"));
        Assert.Empty(manifest.GetAllDependencies("zzz.ab"));
        Assert.Equal(["a.ab", "b.ab"], manifest.GetAllAssetBundles());
    }
}
