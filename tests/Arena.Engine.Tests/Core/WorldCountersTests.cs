/*
 * Checks the world's counts of live nodes and of pending delayed destroys. Since a fresh host may
 * already hold nodes, the tests record a starting count and compare differences from it. They
 * cover subtrees, template copies, repeated destroys, delayed destroys and two worlds side by
 * side.
 */
using Arena.Engine.Content;
using Arena.Engine.Hosting;

namespace Arena.Engine.Tests.Core;

public class WorldCountersTests
{
    [Fact]
    public void LiveNodeCount_CountsRootsChildrenAndInstances_AndDropsAWholeSubtreeOnce()
    {
        using var host = GameHost.CreateHeadless();
        var world = host.World;
        var start = world.LiveNodeCount;
        var root = new Node("root");
        var child = new Node(root, "child");
        _ = new Node(child, "grandchild");
        var template = NodeTreeFormat.Capture(root);
        var copy = Node.Instantiate(template);
        // Three nodes built by hand plus three in the copy make 6; capturing the template adds
        // none.
        Assert.Equal(start + 6, world.LiveNodeCount);

        root.Destroy();
        // The root's first destroy took its child and grandchild along, so this call and the
        // child's own must subtract nothing more: 6 - 3 = 3.
        root.Destroy();
        child.Destroy();
        Assert.Equal(start + 3, world.LiveNodeCount);

        // The copy's child takes its grandchild with it, so 3 falls to 1 and the copied root is
        // left.
        copy.GetChild(0).Destroy();
        Assert.Equal(start + 1, world.LiveNodeCount);
        copy.Destroy();
        Assert.Equal(start, world.LiveNodeCount);
    }

    [Fact]
    public void LiveNodeCount_FallsWhenADelayedDestroyIsDue_AndPendingDestroysCountOnlyLiveTargets()
    {
        using var host = GameHost.CreateHeadless(fixedDelta: 0.1f);
        var world = host.World;
        var start = world.LiveNodeCount;
        var later = new Node("later");
        var early = new Node("early");
        later.Destroy(0.35f);
        early.Destroy(1f);
        Assert.Equal(2, world.PendingDestroyCount);

        // Destroyed before its time: no longer pending, even though the schedule still names it.
        early.Destroy();
        Assert.Equal(1, world.PendingDestroyCount);
        Assert.Equal(start + 1, world.LiveNodeCount);

        // Four steps of 0.1 s reach 0.4 s, past the 0.35 s delay of `later`. The 1 s entry of
        // `early` is not yet due, yet it must not count because its node is gone.
        host.RunFrames(4);
        Assert.False(later.IsAlive);
        Assert.Equal(0, world.PendingDestroyCount);
        Assert.Equal(start, world.LiveNodeCount);
    }

    [Fact]
    public void LiveNodeCount_IsPerWorld()
    {
        using var first = GameHost.CreateHeadless();
        var firstStart = first.World.LiveNodeCount;
        _ = new Node(first.World.Scenes.ActiveScene, "a");
        using var second = GameHost.CreateHeadless();
        var secondStart = second.World.LiveNodeCount;
        // Made while the second world is the current one, but in a scene of the first.
        _ = new Node(first.World.Scenes.ActiveScene, "b");
        // Both nodes belong to the first world's scene, so the scene decides which count rises,
        // not the world that is current.
        Assert.Equal(firstStart + 2, first.World.LiveNodeCount);
        Assert.Equal(secondStart, second.World.LiveNodeCount);
    }
}
