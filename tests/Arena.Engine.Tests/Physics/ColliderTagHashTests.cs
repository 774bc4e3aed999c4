/*
 * Checks that a collider's TagHash follows its node's tag, by comparing it with
 * Animator.StringToHash of the same text each time the tag is replaced.
 */
using System.Numerics;
using Arena.Engine.Animation;
using Arena.Engine.Hosting;
using Arena.Engine.Physics;

namespace Arena.Engine.Tests.Physics;

public class ColliderTagHashTests
{
    [Theory]
    [InlineData("Bullet", "Wall")]
    [InlineData("Untagged", "Monster")]
    [InlineData("Player", "")]
    public void TagHash_IsTheNameHashOfTheCurrentTag_AlsoAfterTheTagIsReplaced(string first, string second)
    {
        using var host = GameHost.CreateHeadless();
        var node = PhysicsScene.Box("Box", Vector3.Zero, Vector3.One);
        var box = node.GetComponent<BoxCollider>()!;

        node.Tag = first;
        Assert.Equal(Animator.StringToHash(first), box.TagHash);
        // Reading twice with no change between must give the same number.
        Assert.Equal(Animator.StringToHash(first), box.TagHash);

        // The hash has already been read for the first tag, so a value kept from that read would
        // fail here.
        node.Tag = second;
        Assert.Equal(Animator.StringToHash(second), box.TagHash);

        // An equal tag in another string instance hashes to the same number.
        node.Tag = new string(first.AsSpan());
        Assert.Equal(Animator.StringToHash(first), box.TagHash);
    }
}
