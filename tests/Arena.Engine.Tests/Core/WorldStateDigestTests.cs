/*
 * Checks that `WorldStateDigest` gives equal numbers for equal worlds and different ones after a
 * change. One test plays the same physics and tween scene twice and compares the digests frame by
 * frame. Another applies one change per case to a small world, and the last separates `OfState`,
 * which ignores the passing of time, from `Of`, which does not.
 */
using System.Numerics;
using Arena.Engine.Hosting;
using Arena.Engine.Physics;
using Arena.Engine.Tests.Physics;
using Arena.Engine.Tweening;

namespace Arena.Engine.Tests.Core;

public class WorldStateDigestTests
{
    // Crates fall and tumble onto the ground while a tween moves a marker: physics, tweens and transforms in one run.
    private static List<ulong> RunFallingCrates(int frames)
    {
        using var host = GameHost.CreateHeadless();
        PhysicsScene.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The offsets grow with the index so the crates overlap in plan and strike each other off
        // centre: crate 3 starts at (1.2, 5.3, 0.6), crate 0 at (0, 2, 0).
        for (var i = 0; i < 4; i++)
        {
            var crate = PhysicsScene.Box("Crate" + i, new Vector3(i * 0.4f, 2 + i * 1.1f, i * 0.2f), Vector3.One);
            crate.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.2f, 0.1f);
            crate.AddComponent<Rigidbody>();
        }
        var marker = new Node("Marker");
        Tweens.Move(marker, new Vector3(3, 1, 0), 2f);
        var digests = new List<ulong>();
        for (var f = 0; f < frames; f++)
        {
            host.RunFrame();
            digests.Add(WorldStateDigest.Of(host.World));
        }
        return digests;
    }

    [Fact]
    public void TheSameRun_GivesTheSameDigestEveryFrame_AndTheStateMoves()
    {
        // Each call builds and disposes its own host, so the second run starts from a new world
        // rather than from what the first left behind.
        var first = RunFallingCrates(240);
        var second = RunFallingCrates(240);

        // Lists compare element by element in order, so runs that part for a few frames and meet
        // again still fail.
        Assert.Equal(first, second);
        Assert.True(first.Distinct().Count() > 200, "the digest did not follow the moving state");
    }

    /// <summary>
    /// Each string selects a case in the switch below. A name added here without a case would
    /// change nothing and fail the final assertion.
    /// </summary>
    public static TheoryData<string> Changes => new() { "position", "rotation", "scale", "active", "name", "child", "velocity", "tween" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnyTrackedChange_ChangesTheDigest(string change)
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node("Body");
        var body = node.AddComponent<Rigidbody>();
        body.UseGravity = false;
        host.RunFrames(1);
        var before = WorldStateDigest.Of(host.World);
        // Taking a digest must not alter the world, or the comparison after the change would prove
        // nothing.
        Assert.Equal(before, WorldStateDigest.Of(host.World));

        switch (change)
        {
            // A tenth of a millimetre, if a unit is a metre, is enough: the digest must not round
            // small moves away.
            case "position": node.Position += new Vector3(0, 1e-4f, 0); break;
            case "rotation": node.Rotation = Quaternion.CreateFromYawPitchRoll(1e-3f, 0, 0); break;
            case "scale": node.LocalScale = new Vector3(1, 2, 1); break;
            case "active": node.SetActive(false); break;
            case "name": node.Name = "Other"; break;
            case "child": new Node("Child").SetParent(node); break;
            case "velocity": body.Velocity = new Vector3(0, 0, 1); break;
            // Adds a target node along with the tween, so the digest has both to notice.
            case "tween": Tweens.Move(new Node("Target"), Vector3.One, 1f); break;
        }

        Assert.NotEqual(before, WorldStateDigest.Of(host.World));
    }

    [Fact]
    public void TheStateDigest_LeavesOutTheClock_ButFollowsTheState()
    {
        using var host = GameHost.CreateHeadless();
        var node = new Node("Body");
        host.RunFrames(1);
        var state = WorldStateDigest.OfState(host.World);
        var whole = WorldStateDigest.Of(host.World);

        host.RunFrames(5);
        // Five frames pass with a node that nothing moves, so the state digest must hold while the
        // whole digest goes on changing.
        Assert.Equal(state, WorldStateDigest.OfState(host.World));
        Assert.NotEqual(whole, WorldStateDigest.Of(host.World));

        // Without this move, a state digest that returned a constant would pass the check above.
        node.Position += new Vector3(0, 1e-4f, 0);
        Assert.NotEqual(state, WorldStateDigest.OfState(host.World));
    }
}
