/*
 * Checks how members turn, animate, follow, fly, walk and steer. Apart from the plain angle
 * calculation, each test creates a member by script, gives it an order through Lua and reads the
 * node, animator or callback result. RunFrames moves time on by 1/60 s a frame, so the expected
 * positions follow from speed or duration and the frame count. Path moves report their end through
 * the global callback_ai_move_target_finish, which the script defines before it gives the order.
 */
using System.Numerics;
using Arena.Engine;

namespace Arena.Game.Tests.fight.members;

public sealed class MemberMotionTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    private FightMember Member(int id) => _w.Fight.GetFightMember(id)!;

    /// <summary>
    /// Yaw is measured from +Z towards +X. Straight ahead gives 360 and not 0, and (-5, 0) gives
    /// 270 and not -90.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 360f)]
    [InlineData(-5, 0, 270f)]
    [InlineData(5, 0, 90f)]
    [InlineData(0, -5, 180f)]
    [InlineData(5, 5, 45f)]
    public void QuickTurn_AngleLiesInZeroExclusiveTo360(float x, float z, float expected) =>
        Assert.Equal(expected, FightMember.YawTo(Vector3.Zero, new Vector3(x, 0, z)), 3);

    [Fact]
    public void QuickTurn_TurnsAnNpcRootInATenthOfASecond()
    {
        _w.RunScript("""
            m = APP.FightManager:CreateFightMember(2, "monster/goblin", 0, 0, 0, 0, 0, 0)
            back = m:LookAtTarget(-5, 0, true)
            """);
        Assert.Equal("-5.00,0.00,0.00", _w.Vec("back"));
        // Ten frames are 0.167 s, enough for the turn of a tenth of a second to finish.
        _w.RunFrames(10);
        var forward = Member(2).member!.Forward;
        Assert.Equal(-1f, forward.X, 3);
    }

    [Fact]
    public void PlayAnimation_ZeroFreezes_FiftyPlaysAtHalfSpeedFromTheStart()
    {
        _w.RunScript("""m = APP.FightManager:CreateFightMember(2, "monster/goblin", 0, 0, 0, 0, 0, 0)""");
        var ani = Member(2).animator!;

        // The second argument is a percentage of normal speed: 50 becomes 0.5 on the animator, and
        // 0 switches the animator off.
        _w.Do("m:PlayAnimation('run', 50)");
        _w.RunFrames(2);
        Assert.True(ani.Enabled);
        Assert.Equal(0.5f, ani.Speed);
        Assert.Equal("true", _w.Eval("m:HashState('run')"));
        var t0 = ani.GetCurrentStateInfo(0).NormalizedTime;
        Assert.True(t0 < 0.1f);

        _w.Do("m:PlayAnimation('run', 0)");
        Assert.False(ani.Enabled);
        _w.RunFrames(10);
        // Exact equality is meant: neither the freezing call nor the ten frames after it may move
        // or rewind the clip.
        Assert.Equal(t0, ani.GetCurrentStateInfo(0).NormalizedTime);

        _w.Do("m:ContinuePlayAnimator()");
        Assert.True(ani.Enabled);
        Assert.Equal("0.60", _w.Eval("string.format('%.2f', m:GetAnimationTime('run'))"));
    }

    [Fact]
    public void MoveToMember_StepsSpeedOverHundredPerFrame_AndADeletedTargetEndsTheFollow()
    {
        _w.RunScript("""
            local fm = APP.FightManager
            a = fm:CreateFightMember(2, "monster/goblin", 0, 0, 0, 0, 0, 0)
            b = fm:CreateFightMember(3, "monster/goblin", 0, 0, 10, 0, 0, 0)
            a:MoveToMember(3, 20, 0, 0, 0)
            a:SetLockTarget(true, b:GetGameObject(), true)
            """);
        // Speed 20 over 100 is 0.2 units a frame, so five frames bring the member to z = 1.0, well
        // short of the target at 10.
        _w.RunFrames(5);
        Assert.Equal(1.0f, Member(2).member!.Position.Z, 2);

        // The deleted member is both the follow target and the locked look target, so both
        // references have to be dropped without a script error.
        _w.Do("APP.FightManager:DelFightMember(3)");
        _w.RunFrames(5);
        Assert.Null(Member(2).moveTowardTarget);
        Assert.False(Member(2).isLockTarget);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Arc_PeaksHalfWay_AndLandsAfterOneSecond()
    {
        _w.RunScript("""
            m = APP.FightManager:CreateFightMember(2, "monster/goblin", 0, 0, 0, 0, 0, 0)
            m:TranslateToTarget4Curve({ x = 0, y = 0, z = 6 }, 0, 2)
            """);
        Assert.Equal(Vector3.Zero, Member(2).member!.Position);
        // 30 frames are half of the one-second flight, where the height reaches the 2 passed as
        // last argument. The 32 frames after that make 62, just past the landing.
        _w.RunFrames(30);
        Assert.Equal(2f, Member(2).member!.Position.Y, 1);
        _w.RunFrames(32);
        var p = Member(2).member!.Position;
        Assert.Equal(0f, p.Y, 4);
        Assert.Equal(6f, p.Z, 4);

        // A member deleted mid-flight: the arc stops, nothing fails.
        _w.Do("m:TranslateToTarget4Curve({ x = 0, y = 0, z = 0 }, 0, 2)");
        _w.RunFrames(10);
        _w.Do("APP.FightManager:DelFightMember(2)");
        _w.RunFrames(10);
        Assert.Empty(_w.Errors);
    }

    // NPC path moves end by the z rule: raised as soon as the member is within 2 units of the
    // target's z (or past it); 1 only when it is then within 0.2 of the target.
    [Theory]
    [InlineData(0f, 0.1f, "1")]
    [InlineData(3f, 0f, "0")]
    [InlineData(0f, -4f, "0")]
    public void NpcArrival_FollowsTheZRule(float x, float z, string expected)
    {
        // With (0, 0.1) the member is 0.1 from the target, so it reports 1. With (3, 0) the z
        // already matches but x is 3 away, and with (0, -4) the member is already past the
        // target's z, so both end at once with 0.
        _w.RunScript($$"""
            result = "none"
            function callback_ai_move_target_finish(arrived, id) result = arrived .. "@" .. id end
            m = APP.FightManager:CreateFightMember(4, "monster/goblin", 0, 0, 0, 0, 0, 0)
            m:SetNpcFlag(true)
            m:GotoPosition({{x}}, 0, {{z}}, nil, false, true)
            """);
        _w.RunFrames(1);
        Assert.Equal(expected + "@4", _w.Eval("result"));
    }

    [Fact]
    public void NpcArrival_WalkingFiveAhead_EndsWhenWithinTwoInZ()
    {
        _w.RunScript("""
            result = "none"
            function callback_ai_move_target_finish(arrived, id) result = arrived .. "@" .. id .. "@" .. string.format("%.1f", m:GetPosition().z) end
            m = APP.FightManager:CreateFightMember(4, "monster/goblin", 0, 0, 0, 0, 0, 0)
            m:SetNpcFlag(true)
            m:SetSpeed(3)
            APP.FightManager:ScenePathScan(m:GetGameObject(), false)
            m:GotoPosition(0, 0, 5, nil, false, true)
            """);
        // At 3 units a second, 20 frames cover at most 1 unit, so no report is due yet. The end
        // comes at z = 3, two short of 5, after about 60 frames; the flag is 0 because 2 units is
        // more than 0.2.
        _w.RunFrames(20);
        Assert.Equal("none", _w.Eval("result"));
        _w.RunFrames(60);
        Assert.Equal("0@4@3.0", _w.Eval("result"));
    }

    [Fact]
    public void GotoPosition_IsRefusedWithoutAutoFindPath()
    {
        _w.RunScript("""
            m = APP.FightManager:CreateFightMember(4, "monster/goblin", 0, 0, 0, 0, 0, 0)
            m:SetNpcFlag(true)
            m:GotoPosition(0, 0, 5, nil, false, false)
            """);
        // The last argument is false here, where the arrival tests pass true, so the order is
        // dropped and the stored target stays at zero.
        Assert.Equal(Vector3.Zero, Member(4).AiMoveTargetPos);
    }

    [Fact]
    public void DieFly_WithOneTurn_SpinsExactly360_AndLandsConfigDisAway()
    {
        _w.RunScript("""
            m = APP.FightManager:CreateFightMember(4, "monster/goblin", 2, 0, 0, 0, 0, 0)
            m:SetDieFly(0, 0, 0, 1, 1, 5, 0.5, 1)
            """);
        Assert.Equal(new Vector3(360, 360, 360), Member(4).LastDieSpin);
        Assert.False(Member(4).ai!.Enabled);
        _w.RunFrames(40);
        // The distance of 5 is measured from the origin and not from where the member stood: it
        // starts at x = 2 and lands at 5, not at 7.
        var p = Member(4).member!.Position;
        Assert.Equal(5f, p.X, 2);
        Assert.Equal(0f, p.Y, 2);
    }

    [Fact]
    public void TouchSteering_TurnsTheHerosCharacter_PastTheDeadZone()
    {
        _w.RunScript("""
            hero = APP.FightManager:CreateFightMember(1, "hero/knight", 0, 0, 0, 0, 0, 0)
            hero:SetSpeed(4)
            hero:TouchBegin(10, 0)
            """);
        var m = Member(1);
        Assert.Equal(4f, m.ct!.moveSpeed);
        Assert.Equal("Audio/hero_walk", m.audioSource!.Clip?.Name);
        Assert.True(m.audioSource.Loop);
        _w.RunFrames(3);
        // The drag to the right turns the "Character" child towards +X; the test reads that child
        // and not the member's root.
        Assert.Equal(1f, m.member!.Find("Character")!.Forward.X, 2);
        _w.Do("hero:TouchEnd()");
        Assert.False(m.ct.isDown);
        // The walking clip lasts only as long as the touch: TouchBegin sets it to loop and
        // TouchEnd takes it away.
        Assert.Null(m.audioSource!.Clip);
    }
}
