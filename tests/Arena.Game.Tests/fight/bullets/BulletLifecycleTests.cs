/*
 * Exercises a fight bullet from creation through delay, motion, effects and reset to its deletion
 * or the release of the whole fight. A test starts a Lua script in a FightWorld, advances it with
 * RunFrames, then reads the outcome through more Lua (Eval, Vec, F) or from the FightBullet
 * object. The asserted distances follow from 60 simulated frames to the second, so speed 10 covers
 * 10 units in 60 frames. xUnit builds a new instance of the class per test case, so the world in
 * _w belongs to one case and Dispose ends it.
 */
using System.Numerics;
using Arena.Game.Tests.fight.members;

namespace Arena.Game.Tests.fight.bullets;

public sealed class BulletLifecycleTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The lookup finds nothing once the id is deleted, so a test that checks a bullet after
    /// deletion must fetch the object or its node beforehand.
    /// </summary>
    private FightBullet Bullet(int id = 100) => _w.Fight.GetFightBullet(id)!;

    /// <summary>A bolt at the origin with no owner, facing +z.</summary>
    private void Free(string more = "") => _w.Start($$"""
        b = fm:CreateFightBullet(100, "bullets/bolt", 0, 10, "none", 0, 0, 0, 0, 0, 0)
        {{more}}
        """);

    [Fact]
    public void CreatedAtTheMuzzle_WithOffsetInTheMuzzlesAxes_AndTheOffsetPointAsStart()
    {
        // The last three bullet arguments are the offset. Its 2 on z must land along the muzzle's
        // own Forward, and the hero's turn of 90 makes an offset applied in world axes end up
        // elsewhere.
        _w.Start("""
            hero = fm:CreateFightMember(1, "hero/knight", 3, 0, 2, 0, 90, 0)
            b = fm:CreateFightBullet(100, "bullets/bolt", 1, 10, "Bullet", 0, 90, 0, 0, 0, 2)
            """);
        var muzzle = _w.Fight.GetFightMember(1)!.MemberChildQuiet("Bullet")!;
        var expected = muzzle.Position + muzzle.Forward * 2;
        Assert.Equal(MemberScript.Fmt(expected), _w.Vec("b:GetPosition()"));
        Assert.Equal(MemberScript.Fmt(expected), MemberScript.Fmt(Bullet().StartPoint));
        Assert.Equal(1, Bullet().ParasitiferID);
        Assert.Same(_w.Fight.GetFightMember(1)!.member, Bullet().Parasitifer);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void OwnerNotInTheFight_IsAWarningNamingBothIds_AndTheBulletStartsAtTheOrigin()
    {
        // The offset (1, 1, 1) is dropped together with the missing owner: the start is the plain
        // origin. The case counts as a warning, so Errors stays empty.
        _w.Start("""b = fm:CreateFightBullet(7, "bullets/bolt", 99, 10, "Bullet", 0, 0, 0, 1, 1, 1)""");
        Assert.Equal("0.00,0.00,0.00", _w.Vec("b:GetPosition()"));
        Assert.Contains(_w.Test.Lines, l => l.Type == Arena.Engine.Logging.LogType.Warning && l.Message.Contains("bullet 7") && l.Message.Contains("member 99"));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void MissingMuzzle_OnALiveMember_IsLogged_AndTheBulletStartsAtTheOrigin()
    {
        // The hero stands at (3, 0, 2), so a start at the origin shows that the bullet does not
        // fall back to its owner's position either.
        _w.Start("""
            hero = fm:CreateFightMember(1, "hero/knight", 3, 0, 2, 0, 0, 0)
            b = fm:CreateFightBullet(100, "bullets/bolt", 1, 10, "NoSuchMuzzle", 0, 0, 0, 0, 0, 0)
            """);
        Assert.Equal("0.00,0.00,0.00", _w.Vec("b:GetPosition()"));
        Assert.Contains(_w.Errors, e => e.Contains("身上的子弹挂节点NoSuchMuzzle不存在"));
    }

    [Fact]
    public void MissingTemplate_IsLogged_AndTheBulletHasNoNode()
    {
        // The bullet is still registered without a node: its position reads as zero, and the
        // delete at the end has to cope with there being no node to give up.
        _w.Start("""b = fm:CreateFightBullet(100, "bullets/nothing", 0, 10, "none", 0, 0, 0, 0, 0, 0)""");
        Assert.Contains(_w.Errors, e => e.Contains("FightBullet.Initialize: game_model:bullets/nothing 为空"));
        Assert.Equal("0.00,0.00,0.00", _w.Vec("b:GetPosition()"));
        _w.Do("fm:DelFightBullet(100)");
    }

    [Fact]
    public void Delete_OfABulletWhoseNodeScriptsHold_UnsubscribesReleasesTheBundleAndDestroysTheNode()
    {
        // Handing the node to Lua is what makes the delete destroy it. A bullet whose node scripts
        // never touched is parked for reuse instead, as BulletPoolTests checks.
        Free("node = b:GetBullet()");
        var node = Bullet().bullet!;
        Assert.True(Bullet().IsSubscribed);
        var holds = _w.Holds("bullets.ab");
        var bullet = Bullet();
        _w.Do("fm:DelFightBullet(100)");
        Assert.False(node.IsAlive);
        Assert.False(bullet.IsSubscribed);
        Assert.Equal(holds - 1, _w.Holds("bullets.ab"));
        Assert.Equal("nil", _w.Eval("fm:GetFightBullet(100)"));
        // A second delete of the same id finds no bullet and has to pass quietly.
        _w.Do("fm:DelFightBullet(100)");
    }

    [Fact]
    public void Delay_HoldsMotionAndReportsForItsTime()
    {
        // The bullet waits 0.1 short of the 50 limit, and one frame at speed 10 moves it about
        // 0.17, so the first step after the delay would already cross the limit and report.
        Free("""
            b:SetDelayTime(0.5)
            b:Move("line", 0, 0, 0)
            b:SetPosition(0, 0, 49.9)
            """);
        // 29 frames are 0.483 s, just inside the 0.5 s delay; the 10 frames after them carry the
        // time past it.
        _w.RunFrames(29);
        Assert.Equal("0.00,0.00,49.90", _w.Vec("b:GetPosition()"));
        Assert.Equal(0, _w.Heard("out:100"));
        _w.RunFrames(10);
        Assert.True(_w.F("b:GetPosition().z") > 50f);
    }

    [Fact]
    public void StraightBullet_ReportsOutOfRangeEveryFrame_OnceBeyondFifty_UntilDeleted()
    {
        Free("""
            b:SetBulletSpeed(60)
            b:Move("line", 0, 0, 0)
            """);
        _w.RunFrames(50);   // 50 units exactly at frame 50: not beyond yet
        Assert.Equal(0, _w.Heard("out:100"));
        // All 10 of these frames end beyond 50, at 51 to 60 units, and give one report apiece.
        _w.RunFrames(10);
        Assert.Equal(10, _w.Heard("out:100"));
        _w.Do("fm:DelFightBullet(100)");
        _w.RunFrames(10);
        Assert.Equal(10, _w.Heard("out:100"));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    public void Rotate_SpinsEveryHitVolumeByItsAnglesPerFrame_WhateverTheFrameTime(float timeScale)
    {
        Free("b:SetRotate(true, 0, 10, 0)");
        _w.World.Time.TimeScale = timeScale;
        _w.RunFrames(3);
        // Three frames at 10 degrees make 30 at both time scales, because the spin counts frames
        // and not seconds. Only the hit volume turns; the bullet's own angle stays 0.
        Assert.Equal(30f, Bullet().bulletList[0].LocalEulerAngles.Y, 2);
        Assert.Equal(0f, Bullet().GetEuler().Y, 2);
    }

    [Fact]
    public void Rebound_WithoutAWall_ChangesNothing_OffAWall_TurnsLevelAway()
    {
        Free("b:SetEuler(0, 30, 0)");
        _w.Do("b:ReboundBullet()");
        Assert.Equal(30f, _w.F("b:GetEuler().y"), 2);

        MemberScript.Wall(new Vector3(0, 0, 3), new Vector3(10, 4, 1));
        _w.RunFrames(2);
        _w.Do("b:SetEuler(0, 0, 0)");
        // The bullet faces +z, straight at the wall, so the rebound must send it back along -z
        // with no vertical part.
        _w.Do("b:ReboundBullet()");
        var forward = Bullet().bullet!.Forward;
        Assert.True(forward.Z < -0.99f, $"forward {forward}");
        Assert.Equal(0f, forward.Y, 3);
    }

    [Fact]
    public void AddEffect_NeedsAnEffectHolder()
    {
        _w.Start("""
            bolt = fm:CreateFightBullet(100, "bullets/bolt", 0, 10, "none", 0, 0, 0, 0, 0, 0)
            laser = fm:CreateFightBullet(101, "bullets/laser", 0, 10, "none", 0, 0, 0, 0, 0, 0)
            withHolder = bolt:AddEffect("effect/hit_spark", 1, "") ~= nil
            without = laser:AddEffect("effect/hit_spark", 1, "") == nil
            """);
        Assert.Equal("true", _w.Eval("withHolder"));
        Assert.Equal("true", _w.Eval("without"));
        Assert.Single(Bullet().effectQueue);
    }

    [Fact]
    public void PlayingEffectQueue_HoldsTheLaterSteps_WhileTheEffectShows()
    {
        // The fixed angle is queued behind the effect, so it stays unapplied while the effect
        // shows and takes hold within two frames of its removal.
        Free("""
            e = b:AddEffect("effect/hit_spark", 1, "")
            b:SetBulletFixedAngle(true, 0, 45, 0)
            b:PlayAllEffect()
            """);
        _w.RunFrames(3);
        Assert.Equal(0f, _w.F("b:GetEuler().y"), 2);
        _w.Do("e:Remove()");
        _w.RunFrames(2);
        Assert.Equal(45f, _w.F("b:GetEuler().y"), 2);
    }

    [Fact]
    public void PreloadHide_HidesBullets_AndStopsTheirStep()
    {
        Free("b:Move('line', 0, 0, 0)");
        _w.Do("fm:PreloadHide()");
        Assert.Equal("false", _w.Eval("b:IsAvtive()"));
        var z = _w.F("b:GetPosition().z");
        // An active bullet would cover about 0.83 units in these 5 frames, so an unchanged z means
        // that the step did not run.
        _w.RunFrames(5);
        Assert.Equal(z, _w.F("b:GetPosition().z"));
    }

    [Fact]
    public void ResetBullet_PlacesANewShotAtTheMuzzle_AndKeepsTheMotion()
    {
        // The bullet is first moved to z 30 with no owner and speed 10, so that position, owner
        // and speed all have to change in the reset while isMove carries over.
        _w.Start("""
            hero = fm:CreateFightMember(1, "hero/knight", 0, 0, 0, 0, 0, 0)
            b = fm:CreateFightBullet(100, "bullets/bolt", 0, 10, "none", 0, 0, 0, 0, 0, 0)
            b:Move("line", 0, 0, 0)
            b:SetPosition(0, 0, 30)
            b:ResetBullet(1, "Bullet", 20, 0, 0, 0, 0, 0, 0)
            """);
        var muzzle = _w.Fight.GetFightMember(1)!.MemberChildQuiet("Bullet")!.Position;
        Assert.Equal(MemberScript.Fmt(muzzle), _w.Vec("b:GetPosition()"));
        Assert.Equal(1, Bullet().ParasitiferID);
        Assert.Equal(20, Bullet().speed);
        Assert.True(Bullet().isMove);
        _w.Do("b:ResetBullet(1, 'Nope', 20, 0, 0, 0, 0, 0, 0)");
        Assert.Contains(_w.Errors, e => e.Contains("成员【1】身上的子弹挂节点Nope不存在"));
    }

    [Fact]
    public void SubscribingTheFrameStepAgain_DoesNotRunItTwice()
    {
        // Three calls that may each subscribe the frame step. One subscription gives 10 units in
        // 60 frames at speed 10; a doubled one would give 20.
        Free("""
            b:Move("line", 0, 0, 0)
            b:SetActive(true)
            b:ElectricShockOneTarget(42)
            """);
        _w.RunFrames(60);
        Assert.Equal(10f, _w.F("b:GetPosition().z"), 2);
    }

    [Fact]
    public void FightRelease_DisposesEveryBullet()
    {
        Free();
        // The node is fetched before the release because the bullet can no longer be looked up
        // afterwards.
        var node = Bullet().bullet!;
        _w.Do("fm:Release()");
        Assert.False(node.IsAlive);
        Assert.Empty(_w.Fight.BulletDict);
        Assert.Equal(0, _w.Holds("bullets.ab"));
    }
}
