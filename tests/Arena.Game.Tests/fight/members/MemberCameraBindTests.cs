/*
 * Spawns members 2, 3 and 9 from a script in a loaded arena and checks what the fight camera does
 * when told to follow one of their child nodes. Build must run before the Camera property is used
 * for a bind, and its single frame lets the new scene settle. The tests then call BindTarget and
 * look at the rig's position, the remembered point or the log.
 */
using System.Numerics;

namespace Arena.Game.Tests.fight.members;

/// <summary>The camera's binds find members' nodes through the fight's member table.</summary>
public sealed class MemberCameraBindTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case gets its own world
    /// and Dispose closes it.
    /// </summary>
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    private CameraCtrl Camera => _w.Fight.cameraCtrl!;

    private Vector3 Rig => Camera.Node.Position;

    private void Build()
    {
        _w.LoadArena();
        _w.RunScript("""
            local fm = APP.FightManager
            a = fm:CreateFightMember(2, "monster/goblin", -4, 0, 2, 0, 0, 0)
            b = fm:CreateFightMember(3, "monster/goblin", 5, 0, 6, 0, 0, 0)
            boss = fm:CreateFightMember(9, "monster/orc_boss", 0, 0, 10, 0, 0, 0)
            """);
        _w.RunFrames(1);
    }

    [Fact]
    public void TwoBindsInOneFrame_TheLaterOneIsFollowed()
    {
        Build();
        var second = _w.Fight.GetFightMember(3)!.member!.Find("Collider")!;
        Camera.BindTarget(2, "Collider", 0);
        Camera.BindTarget(3, "Collider", 0);
        // Six hundred frames of 1/60 s are ten seconds, time for a gradual follow to come within
        // 0.05 units.
        _w.RunFrames(600);
        Assert.True(Vector3.Distance(second.Position, Rig) < 0.05f, $"rig at {Rig}, node at {second.Position}");
    }

    [Fact]
    public void UnknownMember_KeepsTheCurrentFollow_WithAWarning()
    {
        Build();
        Camera.BindTarget(77, "Collider", 0);
        Assert.Contains(_w.Test.Lines, l => l.Message.Contains("fight member 77", StringComparison.Ordinal));
    }

    [Fact]
    public void BossBind_IndexOneBeforeZero_ScalesDepthFromTheOrigin()
    {
        Build();
        var node = _w.Fight.GetFightMember(9)!.member!.Find("BossCameraNode")!;
        Camera.BindTarget(9, "BossCameraNode", 1);
        _w.RunFrames(900);
        Assert.Equal(node.Position.X, Rig.X, 1);
        // No start point was remembered yet: depth is 0.6 of the node's, measured from zero.
        Assert.Equal(node.Position.Z * 0.6f, Rig.Z, 1);
    }

    [Fact]
    public void BossBind_IndexZero_RemembersTheStart_SoTheRigReachesTheNode()
    {
        Build();
        var node = _w.Fight.GetFightMember(9)!.member!.Find("BossCameraNode")!;
        Camera.BindTarget(9, "BossCameraNode", 0);
        // The point is stored inside the call, before a frame runs. With depth = start + 0.6 *
        // (node - start), a start equal to the node gives the node's own depth.
        Assert.Equal(node.Position, Camera.point);
        _w.RunFrames(900);
        Assert.Equal(node.Position.Z, Rig.Z, 1);
    }
}
