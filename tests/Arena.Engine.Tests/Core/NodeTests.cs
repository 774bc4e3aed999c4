/*
 * Covers the node tree itself: destruction, lookup, poses, component search and messages by name.
 * Nodes join the current host's world when constructed, so a test creates its host first. Lookups
 * come in two kinds, from a node downward and across the whole world, and they treat paths and
 * inactive nodes differently. Pose checks compare with a tolerance through AssertNear, because
 * rotations go through floating-point math.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Tests.Support;

namespace Arena.Engine.Tests.Core;

public class NodeTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Destroy_IsIdempotent_AndLeavesNodeAndComponentsGone()
    {
        using var host = GameHost.CreateHeadless();
        var parent = new Node("parent");
        var child = new Node(parent, "child");
        var r = child.AddComponent<Recorder>();

        parent.Destroy();
        // The second call must do nothing; the count of OnDestroy below would show 2 if it ran the
        // teardown again.
        parent.Destroy();

        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(r.IsAlive);
        Assert.True(EngineObject.IsGone(r));
        Assert.Equal(1, r.Journal.Count(j => j == "r.OnDestroy"));
        Assert.Null(host.World.FindNode("child"));
        Assert.Empty(host.World.Scenes.ActiveScene.GetRootNodes());
    }

    [Fact]
    public void DestroyedComponent_IsNoLongerFound_AndStopsUpdating()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node("n");
        var r = node.AddComponent<Recorder>();
        host.RunFrames(1);
        r.Destroy();
        // Destroy itself writes to the journal, so it is cleared afterwards to leave only calls
        // that come too late.
        r.Journal.Clear();
        host.RunFrames(2);
        Assert.Null(node.GetComponent<Recorder>());
        Assert.Empty(r.Journal);
        Assert.True(node.IsAlive);
    }

    [Fact]
    public void DelayedDestroy_HappensAfterTheScaledDelay()
    {
        using var host = GameHost.CreateHeadless(fixedDelta: 0.1f);
        var node = new Node("n");
        // Frames are 0.1 s: after three, 0.3 s have passed and the node lives; the fourth passes
        // 0.35 s and removes it.
        node.Destroy(0.35f);
        host.RunFrames(3);
        Assert.True(node.IsAlive);
        host.RunFrames(1);
        Assert.False(node.IsAlive);
    }

    [Fact]
    public void Find_ResolvesChildPaths_AndGlobalFindSkipsInactive()
    {
        using var host = GameHost.CreateHeadless();
        var root = new Node("Canvas");
        var panel = new Node(root, "Panel");
        var button = new Node(panel, "Button");
        var hidden = new Node(root, "Hidden");
        hidden.SetActive(false);

        Assert.Same(button, root.Find("Panel/Button"));
        Assert.Same(panel, root.Find("Panel"));
        // Find resolves a path starting at direct children, so a grandchild needs its full path or
        // FindDeep.
        Assert.Null(root.Find("Button"));
        Assert.Null(root.Find("Panel/Missing"));
        // Searching from a node does see inactive children, whereas the world search below skips
        // the same node.
        Assert.Same(hidden, root.Find("Hidden"));
        Assert.Same(button, root.FindDeep("Button"));

        Assert.Same(button, host.World.FindNode("Button"));
        Assert.Same(button, host.World.FindNode("Canvas/Panel/Button"));
        // A leading slash ties the path to the root nodes, which is why "/Panel" finds nothing
        // although a Panel exists deeper down.
        Assert.Same(root, host.World.FindNode("/Canvas"));
        Assert.Null(host.World.FindNode("/Panel"));
        Assert.Null(host.World.FindNode("Hidden"));
        Assert.Equal("Canvas/Panel/Button", button.GetPath());
    }

    [Fact]
    public void GlobalFindByName_AllocatesNothing_WhetherItFindsTheNodeOrNot()
    {
        using var host = GameHost.CreateHeadless();
        var root = new Node("Scene");
        var deepest = root;
        for (var i = 0; i < 4; i++) deepest = new Node(deepest, "Level" + i);
        new Node(root, "Side");
        var target = new Node(deepest, "Target");
        // Both lookups run once before measuring, so one-time costs stay out of the count.
        Assert.Same(target, host.World.FindNode("Target"));
        Assert.Null(host.World.FindNode("Missing"));

        var before = GC.GetAllocatedBytesForCurrentThread();
        var found = host.World.FindNode("Target");
        var missing = host.World.FindNode("Missing");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The results are checked only after the counter has been read, so allocations made by the
        // assertions cannot count.
        Assert.Same(target, found);
        Assert.Null(missing);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void SetParent_KeepsWorldPose_OrLocalPose_AsAsked()
    {
        using var host = GameHost.CreateHeadless();
        var a = new Node("a") { LocalPosition = new Vector3(10, 0, 0), LocalEulerAngles = new Vector3(0, 90, 0), LocalScale = new Vector3(2, 2, 2) };
        var n = new Node("n") { Position = new Vector3(10, 0, 5) };

        // To stay in place under the turned and doubled parent, the local position becomes (-2.5,
        // 0, 0) and the local scale 0.5: -2.5 doubled is -5, and yaw 90 turns local -X to world
        // +Z.
        n.SetParent(a, worldPositionStays: true);
        AssertNear(new Vector3(10, 0, 5), n.Position);
        AssertNear(Vector3.UnitZ, n.Forward);
        AssertNear(new Vector3(1, 1, 1), n.LossyScale);

        var m = new Node("m") { LocalPosition = new Vector3(0, 0, 1) };
        m.SetParent(a, worldPositionStays: false);
        // Local values are kept as they were, so this comparison can be exact; it is the world
        // position that moves.
        Assert.Equal(new Vector3(0, 0, 1), m.LocalPosition);
        // Yaw 90 turns local +Z to world +X; scale 2 doubles the offset.
        AssertNear(new Vector3(12, 0, 0), m.Position);

        // The first node is already the parent of the other, so this would close a loop in the
        // tree.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(m));
    }

    [Fact]
    public void Directions_FollowRotation_AndLookAtPointsForward()
    {
        using var host = GameHost.CreateHeadless();
        var n = new Node("n") { LocalEulerAngles = new Vector3(0, 90, 0) };
        AssertNear(Vector3.UnitX, n.Forward);
        // Yaw 90 takes local +X to world -Z, the counterpart of +Z going to +X.
        AssertNear(-Vector3.UnitZ, n.Right);
        AssertNear(Vector3.UnitY, n.Up);

        n.Position = new Vector3(1, 2, 3);
        n.LookAt(new Vector3(1, 2, 10));
        AssertNear(Vector3.UnitZ, n.Forward);
        // The target minus the position is (-6, 0, 0), so forward must be -X.
        n.LookAt(new Vector3(-5, 2, 3));
        AssertNear(-Vector3.UnitX, n.Forward);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(80, 10, 5)]
    [InlineData(300, 0, 90)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // A quaternion and its negative are the same rotation, hence the absolute value. The
        // angles are not compared directly, since different triples can describe one rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{MathUtil.ToEuler(q)}");
    }

    [Fact]
    public void GetComponentInChildren_SkipsInactive_UnlessAsked()
    {
        using var host = GameHost.CreateHeadless();
        var root = new Node("root");
        var child = new Node(root, "child");
        var r = child.AddComponent<Recorder>();
        child.SetActive(false);
        // The component is enabled, but its node is switched off, and that alone hides it from the
        // default search.
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(r, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Recorder>(includeInactive: true));
    }

    [Fact]
    public void SendMessage_ReachesNamedHandler_WithItsText()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node("AppMidCallback");
        var receiver = node.AddComponent<MessageReceiver>();
        // True means that the node was found and has a handler of that name; the two calls below
        // fail on one condition each.
        Assert.True(host.World.SendMessageToNode("AppMidCallback", "OnMessage", "{\"code\":1}"));
        Assert.Equal(["{\"code\":1}"], receiver.Received);
        Assert.False(host.World.SendMessageToNode("Nobody", "OnMessage", "x"));
        Assert.False(host.World.SendMessageToNode("AppMidCallback", "NoSuchHandler", "x"));
    }

    private sealed class MessageReceiver : Component
    {
        public List<string?> Received { get; } = new();
#pragma warning disable IDE0051 // reached only by name, through the message dispatch
        /// <summary>
        /// Being private does not hide the handler from the dispatch, which looks it up by name and
        /// passes the text on unchanged.
        /// </summary>
        private void OnMessage(string text) => Received.Add(text);
#pragma warning restore IDE0051
    }
}
