using System.Numerics;

namespace Arena.Game.Tests.fight.bullets;

/// <summary>
/// Bullets and members step in one order, that of their subscriptions: a bullet that reads a member
/// sees it before or after that member's step of the same frame according to which came first.
/// </summary>
public sealed class BulletStepOrderTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void ATracingBullet_SubscribedBeforeAMovingMember_AimsAtWhereItWas_OneSubscribedAfter_AtWhereItWent()
    {
        _w.Start("""
            early = fm:CreateFightBullet(100, "bullets/bolt", 0, 0, "none", 0, 0, 0, 0, 0, 0)
            early:SetEnemyId(2)
            early:SetCanTrace(true)
            walker = fm:CreateFightMember(2, "hero/knight", 10, 0, 0, 0, 0, 0)
            walker:SetSpeed(5)
            walker:MoveToMemberPos(10, 0, 20)
            late = fm:CreateFightBullet(101, "bullets/bolt", 0, 0, "none", 0, 0, 0, 0, 0, 0)
            late:SetEnemyId(2)
            late:SetCanTrace(true)
            """);
        var early = _w.Fight.GetFightBullet(100)!;
        var late = _w.Fight.GetFightBullet(101)!;
        var walker = _w.Fight.GetFightMember(2)!;
        var start = walker.GetPosition();
        _w.RunFrames(1);
        var moved = walker.GetPosition();
        Assert.True(moved.Z > start.Z + 1e-3f, "the member moves during the frame");
        static Vector3 Aim(Vector3 p) => p.Y <= 0.5f ? p + Vector3.UnitY : p;
        AssertFacing(Aim(start), early);
        AssertFacing(Aim(moved), late);

        // The next frame the early bullet catches up with the member's previous step.
        _w.RunFrames(1);
        AssertFacing(Aim(moved), early);
        Assert.Empty(_w.Errors);
    }

    private static void AssertFacing(Vector3 point, FightBullet bullet)
    {
        var node = bullet.bullet!;
        var want = Vector3.Normalize(point - node.Position);
        Assert.True(Vector3.Distance(want, node.Forward) < 1e-4f, $"facing {node.Forward}, want {want}");
    }
}
