/*
 * Exercises the lookups of GameObjectHelper by bundle and key, by reference table and by node
 * name, and the template store of APP.AssetManager. The bundle tests start with LoadSample, which
 * writes two bundles, then the manifest, and loads both, because lookups by bundle name need the
 * bundle loaded. The node tests build small trees by hand and still open a BundleWorld first.
 * Failed lookups mostly answer null, with a log line checked in some cases, while a node without a
 * reference table throws.
 */
using Arena.Engine;
using Arena.Engine.Assets;
using Arena.Engine.Content;

namespace Arena.Game.Tests.resources.bundles;

public class GameObjectHelperTests
{
    /// <summary>
    /// Write the bundles, then the manifest, then load: LoadBundle needs both the files and the
    /// initialised manager.
    /// </summary>
    private static void LoadSample(BundleWorld b)
    {
        // Bundle already adds a template named "hero", so the file holds two entries of that name.
        // The tests use keys such as "a" and "muzzle" that just the second one has, so they rely
        // on the later entry being found. Key "b" is listed twice, first for "other" and then for
        // "note", to show which one counts.
        b.Bundle("hero.ab", "first", null, BundleWorld.Entry("other", AssetKind.Text, "second"),
            BundleWorld.Entry("hero", AssetKind.NodeTemplate, """
                { "name": "hero", "components": [ { "type": "ReferenceCollector", "data": [
                    { "key": "a", "asset": "note" }, { "key": "b", "asset": "other" }, { "key": "b", "asset": "note" },
                    { "key": "muzzle", "node": "Body/Muzzle" } ] } ],
                  "children": [ { "name": "Body", "children": [ { "name": "Muzzle" } ] } ] }
                """));
        // The "spawn" key refers back to the level1 template itself, so a lookup through it can be
        // compared with the asset loaded directly.
        b.Write("map/level1.ab", BundleFileFormat.Write([BundleWorld.Entry("level1", AssetKind.NodeTemplate,
            "{ \"name\": \"level1\", \"components\": [ { \"type\": \"ReferenceCollector\", \"data\": [ { \"key\": \"spawn\", \"asset\": \"level1\" } ] } ] }")], false));
        b.Manifest(("hero.ab", []), ("map/level1.ab", []));
        b.AB.LoadBundle("hero.ab", false);
        b.AB.LoadBundle("map/level1.ab", false);
    }

    [Fact]
    public void Get_ReturnsTheAssetOfTheLastPath_AndNothingForNoPaths()
    {
        using var b = new BundleWorld();
        LoadSample(b);

        // Both keys exist, and the answer follows the last one: ending in "a" gives "note" with
        // the text "first", ending in "b" gives "other" with "second".
        Assert.Equal("first", GameObjectHelper.Get<TextAsset>("hero", ["b", "a"])!.text);
        Assert.Equal("second", GameObjectHelper.Get<TextAsset>("hero", ["a", "b"])!.text); // the first entry of a key wins
        Assert.Null(GameObjectHelper.Get<TextAsset>("hero", []));
    }

    [Fact]
    public void GetObjectInABPaths_WithTwoSegments_LooksUpTheSecondInTheTwoSegmentBundle()
    {
        using var b = new BundleWorld();
        LoadSample(b);

        // The bundle is map/level1.ab and the template searched for "spawn" is its second segment,
        // "level1". With one segment, as in "hero", the same name serves for both.
        var level = GameObjectHelper.GetObjectInABPaths("map/level1", ["spawn"]);

        Assert.Same(b.AB.GetAsset("map/level1.ab", "level1"), level);
    }

    [Fact]
    public void Get_OfAnAssetOfAnotherType_OrOfAnUnloadedBundle_LogsAndAnswersNothing()
    {
        using var b = new BundleWorld();
        LoadSample(b);

        // Key "a" exists but holds a text, so the type mismatch is logged and turned into null
        // instead of reaching the caller as an exception.
        Assert.Null(GameObjectHelper.GetObjectInABPaths("hero", ["a"]));
        Assert.True(b.World.Logged("abName:hero  paths:a ex :reference 'a' is a TextAsset, not a NodeTemplate "));
        // No bundle "ghost" was loaded. Only the start of the log line is compared, up to the
        // reason.
        Assert.Null(GameObjectHelper.GetAudioClipInABPaths("ghost", ["x"]));
        Assert.True(b.World.Logged("abName:ghost  paths:x ex :"));
    }

    [Fact]
    public void TheReferenceTable_OfATemplate_PointsAtChildTemplates_AndOfAnInstance_AtItsLiveNodes()
    {
        using var b = new BundleWorld();
        LoadSample(b);
        var template = (NodeTemplate)b.AB.GetAsset("hero.ab", "hero")!;

        // The same key resolves by owner: on the template it gives the child template, on an
        // instance the node created from it.
        var child = Assert.IsType<NodeTemplate>(GameObjectHelper.Get(template, "muzzle"));
        Assert.Equal("Muzzle", child.Name);
        var node = Node.Instantiate(template);
        Assert.Same(node.Find("Body/Muzzle"), GameObjectHelper.Get(node, "muzzle"));
        // Asset keys still work on an instance. Asking for key "a" as a game object gives null,
        // since it holds a text.
        Assert.Equal("first", GameObjectHelper.GetTextAsset(node, "a")!.text);
        Assert.Null(GameObjectHelper.GetGameObject(node, "a"));
        // An unknown key in an existing table gives null; only a missing table raises the error
        // tested below.
        Assert.Null(GameObjectHelper.Get(node, "absent"));
    }

    [Fact]
    public void Get_OnANodeWithoutAReferenceTable_RaisesTheNamedError()
    {
        using var b = new BundleWorld();
        var plain = new Node("Plain");
        var e = Assert.Throws<InvalidOperationException>(() => GameObjectHelper.Get(plain, "k"));
        Assert.Equal("获取Plain的ReferenceCollector key失败, key: k", e.Message);
    }

    [Fact]
    public void FindChilder_FollowsTheSegments_AndStaysAtTheLastOneFound()
    {
        using var b = new BundleWorld();
        var root = new Node("Root");
        // A sits below Wrap, not directly under the root, so finding segment "A" takes a search
        // deeper than the direct children.
        var a = new Node(new Node(root, "Wrap"), "A");
        var bb = new Node(a, "B");

        Assert.Same(bb, GameObjectHelper.FindChilder(root, "A.B.Missing", true));
        Assert.Same(bb, GameObjectHelper.FindChilder(root, "A.B", true));
        // With the flag off the same path ends at A, its first segment, though B exists below it.
        Assert.Same(a, GameObjectHelper.FindChilder(root, "A.B", false));
        // If not even the first segment is found, the start node itself comes back, so callers
        // cannot use null to detect a miss.
        Assert.Same(root, GameObjectHelper.FindChilder(root, "Nothing", true));
    }

    [Fact]
    public void FindFrist_TestsEachChildBeforeSearchingBelowIt()
    {
        using var b = new BundleWorld();
        var root = new Node("Root");
        var first = new Node(root, "First");
        var deep = new Node(first, "X");
        var shallow = new Node(root, "X");

        // The walk is depth first: First is tested, then its subtree, where the deep X is met
        // before the root's own second child X is tested.
        Assert.Same(deep, GameObjectHelper.FindFrist(root, "X"));
        // The start node is itself a candidate.
        Assert.Same(root, GameObjectHelper.FindFrist(root, "Root"));
        Assert.Null(GameObjectHelper.FindFrist(root, "Y"));
        Assert.NotSame(shallow, deep);
    }

    [Fact]
    public void ClearChilder_DestroysEveryDirectChild_AndEnsure_AddsOnlyComponents()
    {
        using var b = new BundleWorld();
        var root = new Node("Root");
        var c1 = new Node(root, "c1");
        var c2 = new Node(root, "c2");
        GameObjectHelper.ClearChilder(root);
        // No frame runs between the call and this check, so the children must count as dead at
        // once.
        Assert.False(c1.IsAlive || c2.IsAlive);

        var added = GameObjectHelper.Ensure(root, typeof(RefObject));
        Assert.IsType<RefObject>(added);
        // A second call returns the component already there instead of adding another.
        Assert.Same(added, GameObjectHelper.Ensure(root, typeof(RefObject)));
        Assert.Null(GameObjectHelper.Ensure(root, typeof(string)));
        Assert.Null(GameObjectHelper.Ensure(null, typeof(RefObject)));
    }

    [Fact]
    public void AssetManager_KeepsTemplatesByKey_AndLogsUnknownKeys()
    {
        using var b = new BundleWorld();
        var template = new NodeTemplate { Name = "t" };
        APP.AssetManager.AddPrefab("k", template);
        // A value that is not a template is accepted here but reads back as null through
        // GetPrefab.
        APP.AssetManager.AddPrefab("text", "not a template");

        Assert.Same(template, APP.AssetManager.GetPrefab("k"));
        Assert.Null(APP.AssetManager.GetPrefab("text"));
        Assert.Null(APP.AssetManager.GetPrefab("missing"));
        Assert.True(b.World.Logged("没有对应Key值:missing"));
    }
}
