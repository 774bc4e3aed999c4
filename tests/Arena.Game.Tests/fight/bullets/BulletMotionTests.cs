/*
 * Checks where the bullet's motion modes put it after a known number of frames: named modes set
 * with Move, timer-driven paths such as MoveLine and MovePingpong, homing, and the curve that ends
 * on a member. A script sets up one bullet with id 100, RunFrames advances it at 60 frames to the
 * second, and the position, heading, timers or reported callbacks are compared with values worked
 * out from speed and time. Bounds are loose where the path is integrated frame by frame. Since
 * positions are read live, a value needed later has to be copied before more frames run.
 */
using System.Numerics;

namespace Arena.Game.Tests.fight.bullets;

public sealed class BulletMotionTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    private FightBullet Bullet => _w.Fight.GetFightBullet(100)!;

    /// <summary>A bolt at (0, 1, 0) with no owner, facing +z, speed <paramref name="speed"/>.</summary>
    private void Free(int speed, string more = "") => _w.Start($$"""
        b = fm:CreateFightBullet(100, "bullets/bolt", 0, {{speed}}, "none", 0, 0, 0, 0, 0, 0)
        b:SetPosition(0, 1, 0)
        {{more}}
        """);

    /// <summary>
    /// Read from the bullet at each use, so two reads with RunFrames between them give different
    /// points.
    /// </summary>
    private Vector3 Pos => Bullet.GetPosition();

    [Theory]
    [InlineData("line", 5f)]
    [InlineData("no_such_mode", 5f)]
    [InlineData("bound", 5f)]
    [InlineData("horizontal", 0f)]
    [InlineData("ray", 0f)]
    [InlineData("none", 0f)]
    public void NamedModes_FlyStraightUnlessTheyHoldStill(string mode, float travelled)
    {
        // Half a second at speed 10 gives 5 units for the modes that fly. A mode name that is not
        // recognised flies straight too, rather than holding still.
        Free(10, $"b:Move('{mode}', 0, 0, 0)");
        _w.RunFrames(30);
        Assert.Equal(travelled, Pos.Z, 2);
        Assert.Equal(0f, Pos.X, 3);
    }

    [Fact]
    public void Drift_GoesLeftForNegativeSpeed_AndTurnBackReversesOnlyTheForwardPart()
    {
        Free(10, """
            b:TransverseMove(-3)
            b:Move("line", 0, 0, 0)
            """);
        // One second gives 10 forward and 3 to the left. After the turn the forward part runs back
        // to 0 while the drift goes on from -3 to -6.
        _w.RunFrames(60);
        Assert.Equal(-3f, Pos.X, 2);
        Assert.Equal(10f, Pos.Z, 2);
        _w.Do("b:TrunBack()");
        _w.RunFrames(60);
        Assert.Equal(-6f, Pos.X, 2);
        Assert.Equal(0f, Pos.Z, 2);
    }

    [Fact]
    public void Ballistic_RisesForASecond_LandsNearTheTargetAfterTwo_ThenFallsToMinusThree()
    {
        // The target is 20 units off at speed 10, so the flight lasts 2 s, or 120 frames, with its
        // peak near frame 60. The start and the target share height 1, which is why the landing is
        // expected around 1.
        Free(10, "b:Move('parabolic', 0, 1, 20)");
        var peakY = 0f;
        var peakFrame = 0;
        for (var frame = 1; frame <= 120; frame++)
        {
            _w.RunFrames(1);
            if (Pos.Y > peakY) { peakY = Pos.Y; peakFrame = frame; }
        }
        Assert.InRange(peakFrame, 57, 63);
        Assert.InRange(Pos.Y, 0.7f, 1.3f);
        Assert.InRange(Pos.Z, 19.5f, 20.5f);
        _w.RunFrames(120);
        Assert.False(Bullet.isMove);
        // The fall stops on the first step that passes -3, so the final height may lie below it by
        // up to one step's drop.
        Assert.InRange(Pos.Y, -3.6f, -3f);
    }

    [Fact]
    public void Ballistic_WithSpeedZero_IsLoggedAndStaysPut()
    {
        // The flight time is distance over speed, which speed 0 leaves without a value. The mode
        // therefore logs a line and does not move, and the line does not count as an error.
        Free(0, "b:Move('parabolic', 0, 1, 20)");
        _w.RunFrames(10);
        Assert.Equal(new Vector3(0, 1, 0), Pos);
        Assert.Contains(_w.Test.Lines, l => l.Message.Contains("parabolic mode needs a speed above 0"));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Pingpong_ReachesTheTargetAtHalfTime_AndComesBack()
    {
        Free(10);
        _w.Do("b:MovePingpong(Vector3.New(0, 1, 8), 2)");
        // The turning point of the 2 s trip falls at 60 frames, and 61 leave one frame of slack.
        // The next 60 bring the bullet home, and one more lets the finished timer leave Timehelp.
        _w.RunFrames(61);
        Assert.InRange(Pos.Z, 7.9f, 8f);
        _w.RunFrames(60);
        Assert.InRange(Pos.Z, 0f, 0.2f);
        _w.RunFrames(1);
        Assert.Empty(Bullet.mTimer.Timehelp);
    }

    [Fact]
    public void Pingpong_WithoutATemplateCurve_DoesNotStart()
    {
        // The laser template stands in here because, unlike the bolt, it carries no curve to drive
        // the trip.
        _w.Start("""
            b = fm:CreateFightBullet(100, "bullets/laser", 0, 10, "none", 0, 0, 0, 0, 0, 0)
            b:MovePingpong(Vector3.New(0, 1, 8), 2)
            """);
        _w.RunFrames(30);
        Assert.Equal(0f, Pos.Z);
    }

    [Fact]
    public void SideWave_FollowsTheTemplatesCurveSideways_AlongItsLine()
    {
        // The numbers fit 5 units a second over a length of 10, so 2 s in all: z is 2.5 after 30
        // frames and 7.5 after 90, where the sideways wave has its two opposite peaks.
        Free(10, "b:MoveSCurve(Vector3.New(0, 1, 20), 5, 10)");
        Assert.IsType<Config.AnimationCurve>(Bullet.TemplateCurve());
        _w.RunFrames(30);   // a quarter of the way: the wave is at its right-hand peak
        Assert.Equal(2.5f, Pos.Z, 1);
        Assert.Equal(1.2f, Pos.X, 1);
        _w.RunFrames(60);
        Assert.Equal(7.5f, Pos.Z, 1);
        Assert.Equal(-1.2f, Pos.X, 1);
    }

    [Fact]
    public void MoveLine_WithAZeroDirection_FliesAlongZ_AndReportsOutOfRangeJustAfterTwoSeconds()
    {
        Free(10, "b:MoveLine(5, 10, Vector3.New(0, 0, 0))");
        // 10 units at 5 a second end exactly at frame 120, and the report comes only after that.
        // It is sent once and the bullet stays at 10, whereas the "line" mode reports on each
        // frame spent out of range.
        _w.RunFrames(120);
        Assert.Equal(0, _w.Heard("out:100"));
        _w.RunFrames(3);
        Assert.Equal(1, _w.Heard("out:100"));
        Assert.Equal(10f, Pos.Z, 3);
        _w.RunFrames(30);
        Assert.Equal(1, _w.Heard("out:100"));
    }

    [Fact]
    public void TimerModes_OfOneKindReplace_DifferentKindsAddUp()
    {
        Free(10, """
            b:MoveLine1(Vector3.New(0, 1, 100), 10)
            b:MoveLine1(Vector3.New(100, 1, 0), 10)
            """);
        // The second line replaces the first, so nothing moves the bullet along z. At 10 units a
        // second it stands near x = 10 after about a second.
        _w.RunFrames(61);
        Assert.Equal(10f, Pos.X, 1);
        Assert.Equal(0f, Pos.Z, 2);

        _w.Do("b:ButtleMove(0, 6, 0)");
        _w.RunFrames(60);
        // Both run: the timed line places the node each frame, the homing step (no target) then
        // pushes it one frame's step along +z.
        Assert.Equal(2, Bullet.mTimer.Timehelp.Count);
        Assert.Equal(20f, Pos.X, 0);
        // The homing speed is 6, so one frame's step is 6 / 60 = 0.1. It does not add up, because
        // the timed line resets the position before each push.
        Assert.Equal(0.1f, Pos.Z, 3);
    }

    [Fact]
    public void Homing_TurnsTowardItsMemberForFiveSeconds_ThenFliesStraight()
    {
        _w.Start("""
            target = fm:CreateFightMember(2, "monster/goblin", 30, 0, 0, 0, 0, 0)
            b = fm:CreateFightBullet(100, "bullets/bolt", 0, 10, "none", 0, 0, 0, 0, 0, 0)
            b:ButtleMove(2, 1, 2)
            """);
        // 200 frames are 3.3 s, inside the homing time; with the 102 below the total is 302, just
        // past 5 s. At speed 1 the bullet is still far from the target at x = 30.
        _w.RunFrames(200);
        Assert.True(Bullet.bullet!.Forward.X > 0.9f, $"homing {Bullet.bullet!.Forward}");
        _w.RunFrames(102);
        _w.Do("target:SetPosition(-30, 0, 0)");
        var f = Bullet.bullet!.Forward;
        _w.RunFrames(60);
        Assert.Equal(f, Bullet.bullet!.Forward);
        Assert.True(f.X > 0.9f, $"still flying on {f}");
    }

    [Fact]
    public void Homing_WhoseTargetIsDeleted_FliesOnAlongItsLastCourse()
    {
        _w.Start("""
            target = fm:CreateFightMember(2, "monster/goblin", 30, 0, 0, 0, 0, 0)
            b = fm:CreateFightBullet(100, "bullets/bolt", 0, 10, "none", 0, 0, 0, 0, 0, 0)
            b:ButtleMove(2, 3, 2)
            """);
        _w.RunFrames(60);
        _w.Do("fm:DelFightMember(2)");
        var f = Bullet.bullet!.Forward;
        var p = Pos;
        _w.RunFrames(60);
        Assert.Equal(f, Bullet.bullet!.Forward);
        // At homing speed 3, one second along the last heading adds three times the unit vector f.
        // The tolerance absorbs the rounding of 60 small steps.
        Assert.Equal(p + f * 3, Pos, new Vector3Tolerance(0.05f));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void MemberCurve_AlwaysEndsWithAHitOnItsMember()
    {
        _w.Start("""
            target = fm:CreateFightMember(2, "monster/goblin", 0, 0, 12, 0, 0, 0)
            b = fm:CreateFightBullet(100, "bullets/bolt", 0, 20, "none", 0, 0, 0, 0, 0, 0)
            b:StopMoveCurve()
            b:MoveCurve(2, 30)
            """);
        _w.RunFrames(20);
        // The jump puts the target about 57 units from the origin, nearly 3 s away at speed 20.
        // The hit still has to arrive within these 40 frames, so the flight is not lengthened by
        // the move.
        _w.Do("target:SetPosition(40, 0, 40)");
        _w.RunFrames(20);
        Assert.Equal(1, _w.Heard("member:100>2"));
        Assert.False(Bullet.IsAvtive());
    }

    [Fact]
    public void ChaseStart_TurnsLevelOnce_AndStopsTheNamedMode()
    {
        _w.Start("""
            target = fm:CreateFightMember(2, "monster/goblin", 10, 5, 0, 0, 0, 0)
            b = fm:CreateFightBullet(100, "bullets/bolt", 0, 10, "none", 0, 0, 0, 0, 0, 0)
            b:Move("line", 0, 0, 0)
            b:move_to_target(2)
            """);
        // The target sits 5 units up, yet the height must stay 0 because the turn is level. Half a
        // second at speed 10 gives x = 5.
        _w.RunFrames(30);
        Assert.Equal("none", Bullet.pathwayIndex);
        Assert.Equal(5f, Pos.X, 1);
        Assert.Equal(0f, Pos.Y, 3);
        // No member has id 77, so this call has to cope with a target that cannot be found.
        _w.Do("b:move_to_target(77)");
    }

    [Fact]
    public void MemberCurve_WhoseMemberIsDeleted_StillLandsAndReports()
    {
        _w.Start("""
            target = fm:CreateFightMember(2, "monster/goblin", 0, 0, 12, 0, 0, 0)
            b = fm:CreateFightBullet(100, "bullets/bolt", 0, 20, "none", 0, 0, 0, 0, 0, 0)
            b:MoveCurve(2, 30)
            """);
        _w.RunFrames(10);
        _w.Do("fm:DelFightMember(2)");
        _w.RunFrames(30);
        Assert.Equal(1, _w.Heard("member:100>2"));
        // The curve ends where the member last stood, at z 12, and the report still carries the
        // deleted member's id.
        Assert.Equal(12f, Pos.Z, 1);
        Assert.Empty(_w.Errors);
    }

    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which only a
        /// constant can ensure.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
