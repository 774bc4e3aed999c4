/*
 * Tests how the camera controller follows a node inside a fight member's model. Member builds the
 * model and installs the lookup that turns a member id into its node; a test then binds by id and
 * node name, from a script or directly, and runs frames until the smoothed camera settles. A boss
 * node is followed with reduced depth measured from a remembered point, other nodes exactly. A
 * bind that finds nothing logs a warning.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Logging;

namespace Arena.Game.Tests.presentation.camera;

/// <summary>Binding the rig to a node of a fight member, through the member lookup the fight fills.</summary>
public class CameraBindTests
{

    /// <summary>A member 7 whose model has a child "Head" and a grandchild "BossCameraNode".</summary>
    private static (Node Head, Node Boss) Member(CameraRig rig)
    {
        var model = rig.Place("Model", new Vector3(0, 0, 0));
        var head = new Node(model, "Head") { LocalPosition = new Vector3(3, 2, 1), LocalEulerAngles = new Vector3(0, 45, 0) };
        var boss = new Node(new Node(model, "Body"), "BossCameraNode") { LocalPosition = new Vector3(0, 5, 0) };
        // The lookup is static and not held by the rig. Only id 7 resolves; other ids give null,
        // which counts as an unknown member.
        CameraMemberLookup.ModelNode = id => id == 7 ? model : null;
        return (head, boss);
    }

    [Fact]
    public void ANodeBind_FollowsTheNodesPositionAndLocalRotation()
    {
        using var rig = new CameraRig();
        var (head, _) = Member(rig);
        rig.Run("function bind(ctrl, id, name) ctrl:BindTarget(id, name, 0) end");
        rig.Call("bind", rig.Ctrl, 7, "Head");
        // The follow is smoothed, so many frames are needed before the pose agrees within the
        // tolerance.
        rig.RunFrames(400);
        CameraAssert.Near(head.Position, rig.Root.Position);
        CameraAssert.Near(head.LocalRotation, rig.Root.Rotation);
    }

    [Fact]
    public void TheBossBind_FollowsSixTenthsOfTheDepthFromItsStartPoint_AtSixTenthsOfTheRate()
    {
        using var rig = new CameraRig();
        var (_, boss) = Member(rig);
        rig.Ctrl.SetCameraPos(0, 5, 0);
        rig.Ctrl.BindTarget(7, "BossCameraNode", 0);
        // Index 0 stores the boss node's position at the moment of the bind as the point from
        // which depth is scaled.
        Assert.Equal(new Vector3(0, 5, 0), rig.Ctrl.point);

        boss.Position = new Vector3(2, 5, 10);
        rig.RunFrames(1);
        // Desired (2, 5, 0 + 10 × 0.6), reached at 0.6 of the normal smoothing.
        CameraAssert.Near(Vector3.Lerp(new Vector3(0, 5, 0), new Vector3(2, 5, 6), 4f * CameraRig.Dt * 0.6f), rig.Root.Position);
        rig.RunFrames(600);
        CameraAssert.Near(new Vector3(2, 5, 6), rig.Root.Position);
    }

    [Fact]
    public void ABossBindWithIndexOne_StartsFromTheRememberedPoint_OrTheOriginBeforeAny()
    {
        using var rig = new CameraRig();
        var (_, boss) = Member(rig);
        boss.Position = new Vector3(0, 5, 10);
        rig.Ctrl.BindTarget(7, "BossCameraNode", 1);
        rig.RunFrames(600);
        // No point has been stored yet, so depth counts from the origin: 0 + 10 × 0.6 = 6.
        CameraAssert.Near(new Vector3(0, 5, 6), rig.Root.Position);

        // This bind is made only to store the point, at depth 10, where the boss stands now.
        rig.Ctrl.BindTarget(7, "BossCameraNode", 0);
        boss.Position = new Vector3(0, 5, 20);
        rig.Ctrl.BindTarget(7, "BossCameraNode", 1);
        rig.RunFrames(600);
        // Index 1 keeps that point: from 10 the boss has moved 10 further, and six tenths of that
        // give 16. Storing a new point at 20 would have ended at 20.
        CameraAssert.Near(new Vector3(0, 5, 10 + 10 * 0.6f), rig.Root.Position);
    }

    [Fact]
    public void OfTwoBindsInOneFrame_OnlyTheSecondRuns()
    {
        using var rig = new CameraRig();
        var (head, boss) = Member(rig);
        rig.Ctrl.BindTarget(7, "BossCameraNode", 0);
        // The later bind replaces the earlier one before any frame has run, so the boss follow
        // leaves no trace in the final position.
        rig.Ctrl.BindTarget(7, "Head", 0);
        rig.RunFrames(400);
        CameraAssert.Near(head.Position, rig.Root.Position);
        Assert.NotEqual(boss.Position, rig.Root.Position);
    }

    /// <summary>
    /// The rows are a missing node, a missing member and an empty node name.
    /// </summary>
    [Theory]
    [InlineData(7, "NoSuchNode")]
    [InlineData(8, "Head")]
    [InlineData(7, "")]
    public void ABindToAnUnknownMemberOrNode_WarnsAndKeepsTheCurrentFollow(int member, string node)
    {
        using var rig = new CameraRig();
        Member(rig);
        var hero = rig.Place("Hero", new Vector3(10, 0, 0));
        rig.Run("""
            function follow(ctrl, hero, id) ctrl:LockTarget(hero, {x = 0, y = 1, z = 0}, {x = 0, y = 0, z = 0}, false) end
            function bind(ctrl, id, name) ctrl:BindTarget(id, name, 0) end
            """);
        rig.Call("follow", rig.Ctrl, hero, 0);
        rig.RunFrames(2);
        rig.Call("bind", rig.Ctrl, member, node);
        // Had the failed bind dropped the follow, the camera would stop short after the two frames
        // above. It has to arrive at the hero's (10, 0, 0) plus the offset (0, 1, 0).
        rig.RunFrames(400);

        CameraAssert.Near(new Vector3(10, 1, 0), rig.Root.Position);
        Assert.Contains(rig.Test.Lines, l => l.Type == LogType.Warning && l.Message.Contains("BindTarget", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutFightMembers_EveryBindIsUnknown()
    {
        using var rig = new CameraRig();
        rig.Ctrl.BindTarget(1, "BossCameraNode", 0);
        rig.RunFrames(2);
        // The failed bind must leave no entry behind in the late timer.
        Assert.Empty(rig.Ctrl.mLateTimer.Timehelp);
        Assert.Contains(rig.Test.Lines, l => l.Type == LogType.Warning);
    }
}
