/*
 * Pins down the synchronous rules of ABResources: reference counts, no-release marks, dependency
 * order, the folder searched first, name checks and the exact log lines. A BundleWorld supplies
 * temporary folders, a bundle writer and the ABResources under test; bundle files are written and
 * the manifest is loaded before LoadBundle, except where a test needs them missing. Tests read
 * bundles for the counts and resourceCache for the assets, and the two differ on purpose for scene
 * bundles and the manifest.
 */
using Arena.Engine.Assets;
using Arena.Engine.Content;

namespace Arena.Game.Tests.resources.bundles;

public class ABResourcesTests
{
    [Fact]
    public void Bundle_LoadedTwiceAndUnloadedOnce_StaysWithCountOne_ThenTheSecondUnloadReleasesIt()
    {
        using var b = new BundleWorld();
        b.Bundle("hero.ab");
        b.Manifest(("hero.ab", []));

        b.AB.LoadBundle("hero.ab", false);
        b.AB.LoadBundle("hero.ab", false);
        b.AB.UnloadBundle("hero.ab", false);
        Assert.Equal(1, b.Count("hero.ab"));
        Assert.IsType<TextAsset>(b.AB.GetAsset("hero.ab", "note"));

        b.AB.UnloadBundle("hero.ab", false);
        Assert.False(b.AB.bundles.ContainsKey("hero.ab"));
        Assert.False(b.AB.resourceCache.ContainsKey("hero.ab"));
        Assert.Null(b.AB.GetAsset("hero.ab", "note"));
        // This line has a colon after "test607" because the bundle itself is gone. When the bundle
        // is cached and just the asset is missing, the text has a space there instead, as later
        // tests expect.
        Assert.True(b.World.Logged("[!!!ERROR:] test607:找不到资源: bundle名：hero.ab 对应的预制体名：note"));
    }

    [Fact]
    public void LoadingALoadedBundle_ReadsNoFile_AndKeepsItsAssets()
    {
        using var b = new BundleWorld();
        b.Bundle("hero.ab");
        b.Manifest(("hero.ab", []));
        b.AB.LoadBundle("hero.ab", false);
        var first = b.AB.GetAsset("hero.ab", "hero");
        // With the file gone, the second load can only succeed from memory. It still adds a
        // reference, and the asset stays the same object.
        File.Delete(Path.Combine(b.World.StreamingAssets, "hero.ab"));

        b.AB.LoadBundle("hero.ab", false);

        Assert.Equal(2, b.Count("hero.ab"));
        Assert.Same(first, b.AB.GetAsset("hero.ab", "hero"));
    }

    [Fact]
    public void Dependencies_LoadFirst_AndEachGainsOneReference()
    {
        using var b = new BundleWorld();
        b.Bundle("hero.ab");
        b.Bundle("common.ab");
        b.Bundle("fx.ab");
        // common.ab is needed twice, by hero.ab and by fx.ab, yet one request must raise it only
        // once. fx.ab also needs it, which fixes the order as common, fx, hero.
        b.Manifest(("hero.ab", ["common.ab", "fx.ab"]), ("fx.ab", ["common.ab"]), ("common.ab", []));

        b.AB.LoadBundle("hero.ab", false);

        Assert.Equal(["common.ab", "fx.ab", "hero.ab"], b.AB.bundles.Keys);
        Assert.All(b.AB.bundles.Values, i => Assert.Equal(1, i.RefCount));
        Assert.Equal("common.ab:1\nfx.ab:1\nhero.ab:1\n", b.AB.DebugString());
    }

    [Fact]
    public void NoRelease_KeepsTheBundleAndItsDependencies_UntilAForcedUnload()
    {
        using var b = new BundleWorld();
        b.Bundle("hero.ab");
        b.Bundle("common.ab");
        b.Manifest(("hero.ab", ["common.ab"]), ("common.ab", []));
        // Passing true marks hero.ab and its dependency common.ab as no-release. The second load,
        // with false, adds a reference to both but does not clear the mark.
        b.AB.LoadBundle("hero.ab", true);
        b.AB.LoadBundle("hero.ab", false);

        b.AB.UnloadBundle("hero.ab", false);
        // The plain unload leaves both counts at 2, since marked bundles are not lowered at all.
        Assert.Equal(2, b.Count("hero.ab"));
        Assert.Equal(2, b.Count("common.ab"));

        // Forcing drops both bundles whatever their counts, here 2 each. Only the manifest stays
        // cached, and the no-release marks outlive the bundles.
        b.AB.UnloadBundle("hero.ab", true);
        Assert.Empty(b.AB.bundles);
        Assert.Equal([ABResources.ManifestBundleName], b.AB.resourceCache.Keys);
        Assert.True(b.AB.NoReleaseDict.ContainsKey("hero.ab"));
        Assert.True(b.AB.NoReleaseDict.ContainsKey("common.ab"));
    }

    [Fact]
    public void UnloadingOneBundle_LowersASharedDependencyByOne_AndSkipsItWhenAnotherLoadedItAsNoRelease()
    {
        using var b = new BundleWorld();
        b.Bundle("a.ab");
        b.Bundle("b.ab");
        b.Bundle("c.ab");
        b.Manifest(("a.ab", ["b.ab"]), ("c.ab", ["b.ab"]), ("b.ab", []));
        b.AB.LoadBundle("a.ab", false);
        b.AB.LoadBundle("c.ab", false);
        b.AB.UnloadBundle("a.ab", false);
        // b.ab went to 2 through a.ab and c.ab, and unloading a.ab takes back one.
        Assert.Equal(1, b.Count("b.ab"));
        Assert.False(b.AB.bundles.ContainsKey("a.ab"));

        b.AB.LoadBundle("a.ab", false);
        b.AB.LoadBundle("c.ab", true);
        b.AB.UnloadBundle("a.ab", false);
        // b.ab goes from 1 to 2 with a.ab and to 3 with c.ab, whose no-release load also marks
        // b.ab. Unloading a.ab therefore leaves b.ab at 3, while a.ab, which has no mark itself,
        // is removed.
        Assert.Equal(3, b.Count("b.ab"));
        Assert.False(b.AB.bundles.ContainsKey("a.ab"));
    }

    [Fact]
    public void ADependencyCycle_IsLoggedWithTheCycleMessage_AndNothingOfTheRequestLoads()
    {
        using var b = new BundleWorld();
        b.Bundle("a.ab");
        b.Bundle("b.ab");
        b.Manifest(("a.ab", ["b.ab"]), ("b.ab", ["a.ab"]));

        b.AB.LoadBundle("a.ab", false);

        Assert.Empty(b.AB.bundles);
        Assert.True(b.World.Logged("!!![ERROR]:加载[a.ab]Bundle错误:包有循环依赖，请重新标记: b.ab a.ab"));
        // The same cycle is reported in two ways: loading logs it and returns, while unloading
        // lets the exception reach the caller.
        var e = Assert.Throws<InvalidOperationException>(() => b.AB.UnloadBundle("a.ab", false));
        Assert.Equal("包有循环依赖，请重新标记: b.ab a.ab", e.Message);
    }

    [Fact]
    public void TheHotUpdateFolder_WinsOverTheStreamingAssets_WhenItHoldsTheBundle()
    {
        using var b = new BundleWorld();
        b.Bundle("hero.ab", note: "shipped");
        b.Bundle("hero.ab", note: "hot", folder: b.Hot);
        b.Manifest(("hero.ab", []));

        b.AB.LoadBundle("hero.ab", false);
        Assert.Equal("hot", ((TextAsset)b.AB.GetAsset("hero.ab", "note")!).text);

        // The unload has to come before the second load, because a loaded bundle is not read again
        // and the hot text would remain. With the hot copy deleted, the search falls back to the
        // shipped file.
        b.AB.UnloadBundle("hero.ab", false);
        File.Delete(Path.Combine(b.Hot, "hero.ab"));
        b.AB.LoadBundle("hero.ab", false);
        Assert.Equal("shipped", ((TextAsset)b.AB.GetAsset("hero.ab", "note")!).text);
    }

    [Fact]
    public void ASceneBundle_IsCountedButNotCached_AndItsScenesLoadByName()
    {
        using var b = new BundleWorld();
        b.Write("map/level1.ab", BundleFileFormat.Write([BundleWorld.Entry("level1", AssetKind.Scene, "{ \"roots\": [ { \"name\": \"Map\" } ] }")], true));
        b.Manifest(("map/level1.ab", []));

        b.AB.LoadBundle("map/level1.ab", false);

        // A scene bundle offers its scenes by name through the scene manager and has no entry in
        // resourceCache, so the count is the only trace of it in ABResources. Dropping the last
        // reference also withdraws the scene.
        Assert.Equal(1, b.Count("map/level1.ab"));
        Assert.False(b.AB.resourceCache.ContainsKey("map/level1.ab"));
        Assert.True(b.World.World.Scenes.LoadScene("level1"));
        Assert.NotNull(Arena.Engine.Node.FindGlobal("Map"));

        b.AB.UnloadBundle("map/level1.ab", false);
        Assert.False(b.World.World.Scenes.CanLoad("level1"));
    }

    [Fact]
    public void TwoAssetsOfOneName_TheOneLoadedLastIsReturned()
    {
        using var b = new BundleWorld();
        b.Bundle("hero.ab", "first", null, BundleWorld.Entry("note", AssetKind.Text, "second"));
        b.Manifest(("hero.ab", []));

        b.AB.LoadBundle("hero.ab", false);

        Assert.Equal("second", ((TextAsset)b.AB.GetAsset("hero.ab", "note")!).text);
        // Asset names are case-sensitive, unlike bundle names, which are matched whatever their
        // case.
        Assert.Null(b.AB.GetAsset("hero.ab", "Note"));
        Assert.True(b.World.Logged("[!!!ERROR:] test607 找不到资源: bundle名：hero.ab 对应的预制体名：Note"));
    }

    [Fact]
    public void Dispose_ReleasesTheFuiAndGameBundles_AndForgetsTheOthersWithoutReleasing()
    {
        using var b = new BundleWorld();
        b.Bundle("login_fui.ab");
        b.Bundle("game_main.ab");
        b.Bundle("hero.ab");
        b.Manifest(("login_fui.ab", []), ("game_main.ab", []), ("hero.ab", []));
        foreach (var name in new[] { "login_fui.ab", "game_main.ab", "hero.ab" }) b.AB.LoadBundle(name, false);
        var fui = b.AB.GetAssetBundle("login_fui.ab")!;
        var hero = b.AB.GetAssetBundle("hero.ab")!;

        b.AB.Dispose();

        // Everything is forgotten, but only the handles of the chosen bundles are released:
        // login_fui.ab is unloaded while hero.ab stays loaded with nothing in ABResources counting
        // it.
        Assert.Equal(string.Empty, b.AB.DebugString());
        Assert.Empty(b.AB.resourceCache);
        Assert.False(fui.IsLoaded);
        Assert.True(hero.IsLoaded);
    }

    [Fact]
    public void AMixedCaseLoad_IsReleasedByItsUnload()
    {
        using var b = new BundleWorld();
        b.Bundle("hero.ab");
        b.Manifest(("hero.ab", []));

        // Three spellings are used for load, second load and unload, and all must reach the single
        // entry "hero.ab". The unload is forced because the first load marked the bundle as
        // no-release.
        b.AB.LoadBundle("Hero.AB", true);
        b.AB.LoadOneBundle("HERO.ab", false);
        Assert.Equal(2, b.Count("hero.ab"));
        Assert.Same(b.AB.GetAsset("Hero.ab", "hero"), b.AB.GetAsset("hero.ab", "hero"));

        b.AB.UnloadBundle("HERO.AB", true);
        Assert.Empty(b.AB.bundles);
    }

    [Theory]
    [InlineData("../outside.ab")]
    [InlineData("map/../../outside.ab")]
    [InlineData("/etc/outside.ab")]
    [InlineData("map\\..\\outside.ab")]
    [InlineData("c:/outside.ab")]
    public void ABundleNameLeavingTheBundleFolder_IsRefusedWithALogLine(string name)
    {
        using var b = new BundleWorld();
        b.Manifest();
        // A real bundle sits just above the bundle folder, so "../outside.ab" would load if the
        // name were not checked. The row "map\..\outside.ab" would end up inside the folder and is
        // refused all the same, for its parent step.
        b.Bundle("outside.ab", folder: Path.GetDirectoryName(b.World.StreamingAssets));

        b.AB.LoadBundle(name, false);
        b.AB.LoadOneBundle(name, false);

        Assert.Empty(b.AB.bundles);
        Assert.True(b.World.Logged("bundle name refused"));
    }

    [Fact]
    public void ADamagedBundleFile_IsNotFound_AndNamesTheReason()
    {
        using var b = new BundleWorld();
        b.Bundle("hero.ab");
        var path = Path.Combine(b.World.StreamingAssets, "hero.ab");
        var bytes = File.ReadAllBytes(path);
        // XOR with a nonzero mask is certain to change the byte while the file keeps its length,
        // so the damage shows up in the checksum and not as a short file.
        bytes[^3] ^= 0x5A;
        File.WriteAllBytes(path, bytes);
        b.Manifest(("hero.ab", []));

        b.AB.LoadBundle("hero.ab", false);

        Assert.Empty(b.AB.bundles);
        Assert.True(b.World.Logged("!!!【ERROR】:assets bundle not found: hero.ab"));
        Assert.True(b.World.Logged("checksum mismatch"));
    }

    [Fact]
    public void BeforeInit_LoadBundle_LogsThatTheManifestIsMissing()
    {
        using var b = new BundleWorld();
        // The bundle file exists but no manifest is loaded, so the missing manifest is the only
        // thing that can stop the load.
        b.Bundle("hero.ab");

        b.AB.LoadBundle("hero.ab", false);

        Assert.Empty(b.AB.bundles);
        Assert.True(b.World.Logged("!!![ERROR]:加载[hero.ab]Bundle错误:the bundle manifest is not loaded"));
    }

    [Fact]
    public void GetAssetBundle_OfAnUnknownBundle_LogsAndAnswersNothing()
    {
        using var b = new BundleWorld();
        b.Manifest();
        Assert.Null(b.AB.GetAssetBundle("nope.ab"));
        Assert.True(b.World.Logged("!!![ERROR:] 找不到Bundle: nope.ab"));
        // The manifest bundle is cached but not counted, so asking for its handle finds nothing,
        // just like an unknown name.
        Assert.Null(ABResources.GetInstance().GetAssetBundle(ABResources.ManifestBundleName));
    }

    [Fact]
    public void TheManifestBundle_StaysCachedButIsNeverCounted()
    {
        using var b = new BundleWorld();
        b.Manifest(("hero.ab", []));
        Assert.NotNull(ABResources.AssetBundleManifestObject);
        Assert.Empty(b.AB.bundles);
        Assert.IsType<AssetBundleManifest>(b.AB.GetAsset("StreamingAssets", "AssetBundleManifest"));
    }

    [Fact]
    public void ATemplateFromABundle_InstantiatesWithItsReferencesResolved()
    {
        using var b = new BundleWorld();
        b.Bundle("hero.ab", "hi");
        b.Manifest(("hero.ab", []));
        b.AB.LoadBundle("hero.ab", false);

        var template = (NodeTemplate)b.AB.GetAsset("hero.ab", "hero")!;
        var node = Arena.Engine.Node.Instantiate(template);

        Assert.Equal("hero(Clone)", node.Name);
        Assert.Equal("hi", node.GetComponent<ReferenceCollector>()!.Get<TextAsset>("n")!.text);
        // The reference "self" leads to the template in the bundle, not to the new node:
        // instantiating does not redirect it to the clone.
        Assert.Same(template, node.GetComponent<ReferenceCollector>()!.GetObject("self"));
    }

    [Fact]
    public void AnUndecodableAsset_IsLoggedOnItsFirstLookup_AndAbsentAfterwards()
    {
        using var b = new BundleWorld();
        // The entry is declared as a texture but holds plain text. Loading the bundle still
        // succeeds, because assets are decoded on lookup; the failure is logged then and does not
        // affect the other assets of the bundle.
        b.Bundle("hero.ab", "ok", null, BundleWorld.Entry("pic", AssetKind.Texture, "not a png"));
        b.Manifest(("hero.ab", []));
        b.AB.LoadBundle("hero.ab", false);

        Assert.Null(b.AB.GetAsset("hero.ab", "pic"));
        Assert.True(b.World.Logged("hero.ab:pic: not a PNG image"));
        Assert.Null(b.AB.GetAsset("hero.ab", "pic"));
        Assert.True(b.World.Logged("[!!!ERROR:] test607 找不到资源: bundle名：hero.ab 对应的预制体名：pic"));
        Assert.IsType<TextAsset>(b.AB.GetAsset("hero.ab", "note"));
    }
}
