/*
 * Checks how a slash-separated bone path is resolved to a node, and how a node is turned back into
 * its full path. All tests share the small tree built in the constructor, which holds two nodes
 * named "Hand" and two named "Hips" so that the search order decides the result. The order in
 * which the nodes are created is therefore part of the test.
 */
using Arena.Engine;
using Arena.Game.Ragdoll;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.presentation.ragdoll;

/// <summary>Bone paths: the first name is searched anywhere (depth first), the rest are direct children.</summary>
public sealed class BonePathTests : IDisposable
{
    private readonly TestWorld _w = new();
    private readonly Node _root;

    // Model(Clone)
    //   Armature
    //     Hips
    //       Spine
    //         Hand        <- a "Hand" found before the arm's by the depth-first order
    //         Arm
    //           Hand
    //   Hips              <- a second "Hips" after the first one in the order
    public BonePathTests()
    {
        _root = new Node("Model(Clone)");
        var armature = new Node(_root, "Armature");
        var hips = new Node(armature, "Hips");
        var spine = new Node(hips, "Spine");
        // Has to be created before "Arm", so that the search meets this hand first.
        new Node(spine, "Hand");
        var arm = new Node(spine, "Arm");
        new Node(arm, "Hand");
        // A search going level by level would find this node first; depth first reaches the one
        // under "Armature" before it.
        new Node(_root, "Hips");
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A first name that no node bears resolves to the root: "Nowhere" gives the root itself, and
    /// "Model/Armature/Hips" carries on from there.
    /// </summary>
    [Theory]
    [InlineData("Hips/Spine/Arm/Hand", "Model(Clone)/Armature/Hips/Spine/Arm/Hand")]
    [InlineData("Spine/Arm", "Model(Clone)/Armature/Hips/Spine/Arm")]
    [InlineData("Hand", "Model(Clone)/Armature/Hips/Spine/Hand")]
    [InlineData("Model/Armature/Hips", "Model(Clone)/Armature/Hips")]
    [InlineData("Model(Clone)/Armature", "Model(Clone)/Armature")]
    [InlineData("Hips", "Model(Clone)/Armature/Hips")]
    [InlineData("Nowhere", "Model(Clone)")]
    public void Path2Object_FindsTheFirstNameAnywhere_AndTheRestAsDirectChildren(string path, string found)
    {
        var node = ComponentRefrence.Path2Object(_root, path);

        Assert.NotNull(node);
        Assert.Equal(found, ComponentRefrence.Object2Path(node));
        Assert.Same(node, ComponentRefrence.FindChilder(_root, path));
    }

    /// <summary>
    /// Only the first name falls back to the root. A later step that is missing gives null, and the
    /// search does not go back to try another match for the first name.
    /// </summary>
    [Theory]
    [InlineData("Hips/Arm")]          // Arm is below Spine, not a child of Hips
    [InlineData("Spine/Hand/Arm")]
    [InlineData("Armature/Spine")]
    public void Path2Object_AnswersNone_WhenAStepIsNotADirectChild(string path) =>
        Assert.Null(ComponentRefrence.Path2Object(_root, path));

    [Fact]
    public void FindFrist_MatchesTheRootItself_ThenSearchesDepthFirstInChildOrder()
    {
        Assert.Same(_root, ComponentRefrence.FindFrist(_root, "Model(Clone)"));
        Assert.Equal("Model(Clone)/Armature/Hips", ComponentRefrence.Object2Path(ComponentRefrence.FindFrist(_root, "Hips")));
        // Unlike a path lookup, this search answers null for an unknown name, and a null root is
        // accepted as well.
        Assert.Null(ComponentRefrence.FindFrist(_root, "Foot"));
        Assert.Null(ComponentRefrence.FindFrist(null, "Hips"));
    }

    [Fact]
    public void InactiveBones_AreFoundToo()
    {
        var arm = ComponentRefrence.Path2Object(_root, "Spine/Arm")!;
        arm.SetActive(false);

        // The hand is reached through its inactive parent, so the walk must not skip inactive
        // nodes.
        Assert.Same(arm.Children[0], ComponentRefrence.Path2Object(_root, "Spine/Arm/Hand"));
    }
}
