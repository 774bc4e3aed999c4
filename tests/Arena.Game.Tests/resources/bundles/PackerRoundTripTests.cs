/*
 * Runs ContentPacker on real or small made-up source trees and checks that the engine can load
 * what comes out. The first tests pack the repository's own content and read it through the bundle
 * manager and the built-in resources; others write a tree into a temporary world and look at the
 * build report, at a single bundle or at the error raised. Where the manager is used, Init must
 * follow the build, since the build writes the manifest. Made-up trees also carry a Lua file and a
 * config file, which are packed into archives beside the bundles.
 */
using Arena.Engine.Audio;
using Arena.Content;
using Arena.Engine;
using Arena.Engine.Assets;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.resources.bundles;

public class PackerRoundTripTests
{
    /// <summary>
    /// Climbs from the test binaries to the first folder holding Arena.sln. Past the drive root the
    /// parent is null, which ends the loop and fails the assertion instead of searching on.
    /// </summary>
    private static string Repository()
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Arena.sln"))) repo = repo.Parent;
        Assert.NotNull(repo);
        return repo.FullName;
    }

    [Fact]
    public void ThePackedSample_LoadsThroughTheManager_AndItsCharacterInstantiates()
    {
        using var b = new BundleWorld();
        ContentPacker.Build(Path.Combine(Repository(), "content"), b.World.StreamingAssets);
        b.AB.Init();

        b.AB.LoadBundle("character.ab", false);
        // Only character.ab was asked for; the count of 1 shows that the manager loaded its
        // dependency as well, which the lookups in "common" below rely on.
        Assert.Equal(1, b.Count("common.ab"));
        var hero = GameObjectHelper.GetObjectInABPaths("character", ["hero"]);
        Assert.NotNull(hero);
        var node = Node.Instantiate(hero);

        Assert.Equal("hero(Clone)", node.Name);
        Assert.Same(node.Find("Body/Muzzle"), GameObjectHelper.Get(node, "Muzzle"));
        var pick = GameObjectHelper.Get<AudioClip>("common", ["pick"]);
        // The length is a quotient of sample counts, so it is compared to three decimals.
        Assert.Equal(0.15f, pick!.Length, 3);
        Assert.True(Color.TryParseHtml("#FFC83C", out var gold));
        var material = GameObjectHelper.GetMaterialInABPaths("common", ["gold"])!;
        Assert.Equal(gold, material.Color);
        Assert.Equal(0.8f, material.GetFloat("_Metallic"));

        b.AB.LoadBundle("icons.ab", false);
        // With no paths the texture lookup gives the bundle's atlas, whereas GameObjectHelper.Get
        // gives null for an empty list.
        var atlas = GameObjectHelper.GetTextureInABPaths("icons", []);
        Assert.Equal(32, atlas!.GetSprite("heart")!.X);
        Assert.Equal(64, atlas.Texture.width);

        b.AB.LoadBundle("map/level1.ab", false);
        // The scene lives in map/level1.ab, so that bundle is loaded first.
        Assert.True(b.World.World.Scenes.LoadScene("level1"));
        Assert.NotNull(Node.FindGlobal("CameraRoot"));
    }

    [Fact]
    public void TheBuiltInResources_CarryKV_WithTheGlobalTexts_AndTheFallbackFilesStayReadable()
    {
        using var b = new BundleWorld();
        ContentPacker.Build(Path.Combine(Repository(), "content"), b.World.StreamingAssets);

        // One texts object is used before and after the file is deleted below, so it must not keep
        // answering from what it read earlier.
        var texts = new BuiltinResourcesTexts();
        Assert.Contains("\"Address\": \"127.0.0.1:8080\"", texts.GetTextAsset("GlobalProto"));
        Assert.Contains("LuaCorePath", texts.GetTextAsset("LuaCoreLuaFile"));
        Assert.NotNull(BuiltinResources.Load<AudioClip>("Audio/click"));

        // A file that went is noticed: the texts fall back to the loose files.
        File.Delete(Path.Combine(b.World.StreamingAssets, BuiltinResources.RelativePath));
        Assert.Equal(new StreamingAssetsBuiltinTexts().GetTextAsset("Version"), texts.GetTextAsset("Version"));
        // Without this check the comparison above would also pass if both sources answered null.
        Assert.NotNull(texts.GetTextAsset("Version"));
    }

    [Fact]
    public void APackedTemplate_RoundTripsIntoAnInstance()
    {
        using var w = new TestWorld();
        var content = w.Folder("content");
        Archives.WriteTree(content,
            ("lua/main.lua", "x = 1"),
            ("config/z/a.json", "{}"),
            ("bundles/box/bundle.json", "{}"),
            ("bundles/box/box.node.json", "{ \"name\": \"box\", \"tag\": \"Respawn\", \"components\": [ { \"type\": \"MeshRenderer\", \"Shape\": \"Box\" } ], \"children\": [ { \"name\": \"Lid\" } ] }"));
        var report = ContentPacker.Build(content, w.StreamingAssets);
        Assert.Contains("box.ab", report.Built);

        // The bundle is opened directly, without the manager, so neither a manifest nor Init is
        // needed.
        var bundle = AssetBundle.LoadFromFile(Path.Combine(w.StreamingAssets, "box.ab"))!;
        var node = Node.Instantiate(bundle.LoadAsset<Arena.Engine.Content.NodeTemplate>("box")!);

        // Instantiate adds "(Clone)" to the root's name, while the child keeps its own name and is
        // found by it.
        Assert.Equal("box(Clone)", node.Name);
        Assert.Equal("Respawn", node.Tag);
        Assert.NotNull(node.GetComponent<Arena.Engine.Rendering.MeshRenderer>());
        Assert.NotNull(node.Find("Lid"));
    }

    [Fact]
    public void ASecondRun_RebuildsOnlyWhatChanged_AndRemovesBundlesWhoseSourcesWent()
    {
        using var w = new TestWorld();
        var content = w.Folder("content");
        Archives.WriteTree(content,
            ("lua/main.lua", "x = 1"),
            ("config/z/a.json", "{}"),
            ("bundles/a/bundle.json", "{}"),
            ("bundles/a/a.txt", "one"),
            ("bundles/b/bundle.json", "{ \"dependencies\": [\"a\"] }"),
            ("bundles/b/b.txt", "two"));
        var output = w.Folder("out");
        // A first run builds everything, in a fixed order: the two archives, the bundles, and last
        // the manifest, which is named StreamingAssets.
        Assert.Equal(["Luas.zip", "cfg.zip", "a.ab", "b.ab", "StreamingAssets"], ContentPacker.Pack(content, output, force: false).Built);

        Assert.Empty(ContentPacker.Pack(content, output, force: false).Built);

        File.WriteAllText(Path.Combine(content, "bundles", "b", "b.txt"), "changed");
        // New text in b changes neither the set of bundles nor their dependencies, so the manifest
        // is not rebuilt, nor is a, on which b depends.
        Assert.Equal(["b.ab"], ContentPacker.Pack(content, output, force: false).Built);

        Directory.Delete(Path.Combine(content, "bundles", "b"), recursive: true);
        var report = ContentPacker.Pack(content, output, force: false);
        // Losing b changes the manifest but not a. As b was the one depending on a, no dependency
        // is left pointing at a missing bundle.
        Assert.Equal(["StreamingAssets"], report.Built);
        Assert.Equal(["b.ab"], report.Removed);
        Assert.False(File.Exists(Path.Combine(output, "b.ab")));
    }

    /// <summary>
    /// Each row adds one bad file to a valid tree and names a part of the expected message. The
    /// last row makes x depend on itself, the shortest possible cycle.
    /// </summary>
    [Theory]
    [InlineData("bundles/x/x.node.json", "{ \"name\": \"y\" }", "must be named after its file")]
    [InlineData("bundles/x/x.node.json", "{ \"name\": \"x\", \"components\": [ { \"type\": \"NoSuchType\" } ] }", "unknown type 'NoSuchType'")]
    [InlineData("bundles/x/x.node.json", "{ \"name\": \"x\", \"components\": [ { \"type\": \"ReferenceCollector\", \"data\": [ { \"key\": \"k\", \"asset\": \"gone\" } ] } ] }", "names 'gone', which is not in the bundle")]
    [InlineData("bundles/x/icons.atlas.json", "{ \"Texture\": \"none\", \"Sprites\": [] }", "no texture 'none' in the bundle")]
    [InlineData("bundles/x/beep.sound.json", "{ \"wave\": \"organ\" }", "unknown wave 'organ'")]
    [InlineData("bundles/x/pic.png", "not a png", "not a PNG image")]
    [InlineData("bundles/x/level.scene.json", "{ \"roots\": [] }", "a scene belongs in a scene bundle")]
    [InlineData("bundles/x/model.fbx", "?", "unknown kind of asset")]
    [InlineData("bundles/x/bundle.json", "{ \"dependencies\": [\"missing\"] }", "depends on 'missing.ab', which is not a bundle")]
    [InlineData("bundles/x/bundle.json", "{ \"dependencies\": [\"x\"] }", "dependency cycle")]
    public void ABadSource_FailsTheRun_NamingTheFileAndTheReason(string file, string text, string reason)
    {
        using var w = new TestWorld();
        var content = w.Folder("content");
        Archives.WriteTree(content, ("lua/main.lua", "x = 1"), ("config/z/a.json", "{}"), ("bundles/x/bundle.json", "{}"));
        // Written in a second step so that the bundle.json rows replace the valid file from the
        // line above, while the other rows add a file beside it.
        Archives.WriteTree(content, (file, text));

        var e = Assert.Throws<ContentSourceException>(() => ContentPacker.Build(content, w.Folder("out")));

        Assert.Contains(reason, e.Message);
        // Only file names are compared, as the folder of the temporary world differs from run to
        // run.
        Assert.Equal(Path.GetFileName(file), Path.GetFileName(e.File));
    }

    [Fact]
    public void ASoundRecipe_BecomesAWavClipOfItsDuration()
    {
        // Half a second at 16000 samples per second is 8000 samples in one channel, and 8000 /
        // 16000 gives back the length of 0.5.
        var wav = SoundSynthesizer.ToWav(new SoundRecipe { wave = "noise", duration = 0.5, sampleRate = 16000 });
        var clip = AudioClip.FromBytes("n", wav)!;
        Assert.Equal(16000, clip.Frequency);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(0.5f, clip.Length, 3);
    }
}
