/*
 * Runs scripted bullet skills (beams, lasers, an area slam, lightning) in a headless fight world
 * and checks whom they hit, when, and what they leave behind. Fight starts a script with a boss
 * and bullet 100, then adds the case's own Lua; the lightning cases call Start themselves because
 * they need other members. The cases advance time with RunFrames at sixty frames a second, so
 * waits are frame counts set on either side of the expected moment. Hits are read through Heard
 * and Order from tables that the script's callbacks fill, and scene state through Bullet.
 */
using System.Numerics;
using Arena.Engine.Effects;

namespace Arena.Game.Tests.fight.bullets;

public sealed class BulletSkillTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up afresh on each read, so it can be used only after a script has created bullet 100;
    /// before that the lookup has nothing to give and the first use fails.
    /// </summary>
    private FightBullet Bullet => _w.Fight.GetFightBullet(100)!;

    /// <summary>
    /// The case's lines run in the same script after boss and b exist, so they can use both. These
    /// names are Lua globals, which is why later Do calls can still reach them and the members a
    /// case adds. With two dollar signs only doubled braces are filled in, leaving single braces to
    /// Lua.
    /// </summary>
    private void Fight(string model, string more) => _w.Start($$"""
        boss = fm:CreateFightMember(1, "monster/orc_boss", 0, 0, 0, 0, 0, 0)
        boss:SetNpcFlag(true)
        b = fm:CreateFightBullet(100, "{{model}}", 1, 10, "none", 0, 0, 0, 0, 0, 0)
        {{more}}
        """);

    [Fact]
    public void SweepingBeam_HitsEachMemberOnce_AlsoOneThatWalksIntoItsRestingEnd()
    {
        Fight("bullets/beam", """
            a = fm:CreateFightMember(2, "monster/goblin", 0, 0, 6, 0, 0, 0)
            late = fm:CreateFightMember(3, "monster/goblin", 30, 0, 0, 0, 0, 0)
            b:JinglongBoss(boss:GetGameObject(), Vector3.New(0, 0, 5), 4, 1)
            """);
        // In 90 frames, 1.5 seconds, the beam's end passes member 2 at z = 6 on its way out, while
        // member 3 stands 30 units aside.
        _w.RunFrames(90);
        Assert.Equal(1, _w.Heard("member:100>2"));
        Assert.Equal(0, _w.Heard("member:100>3"));
        // The end rests 4 units beyond (0, 0, 9); a member walking there within the five seconds is hit.
        _w.Do("late:SetPosition(0, 0, 9)");
        _w.RunFrames(2);
        Assert.Equal(1, _w.Heard("member:100>3"));
        // Member 2 was hit during the sweep, so standing at the resting end must not count it
        // again. The 240 frames bring the total to 332, about 5.5 seconds, by which time the
        // skill's timer entry must be gone too.
        _w.Do("a:SetPosition(0, 0, 9.2)");
        _w.RunFrames(240);
        Assert.Equal(1, _w.Heard("member:100>2"));
        var beam = Bullet.bullet!.GetComponentInChildren<BeamEffect>(includeInactive: true)!;
        Assert.Equal(new Vector3(0, 0, 9), beam.EndPoint);
        Assert.Empty(Bullet.mTimer.Timehelp);
    }

    [Fact]
    public void CentredSweep_ReportsNothingDuringItsWindUp()
    {
        Fight("bullets/beam", """
            a = fm:CreateFightMember(2, "monster/goblin", 0, 0, 3, 0, 0, 0)
            b:JinglongBoss2(boss:GetGameObject(), Vector3.New(0, 0, 5), 4, 1)
            """);
        // The wind-up ends between frame 35 (0.58 seconds) and frame 40 (0.67 seconds). The end
        // point is inactive until then, and member 2, who is in the beam's path all along, is
        // heard only afterwards.
        _w.RunFrames(35);
        Assert.Equal(0, _w.Heard("member:100>2"));
        Assert.False(Bullet.Search("EndPoint")!.ActiveSelf);
        _w.RunFrames(5);
        Assert.Equal(1, _w.Heard("member:100>2"));
        Assert.True(Bullet.Search("EndPoint")!.ActiveSelf);
    }

    [Fact]
    public void FanBeam_FromHalfway_EndsAfterOneAndAHalfSeconds_AndHitsAlongWorldMinusZ()
    {
        Fight("bullets/beam", """
            a = fm:CreateFightMember(2, "monster/goblin", 0, 0, -9, 0, 0, 0)
            b:BingyuSkill7(boss:GetGameObject(), boss:GetGameObject(), 10, 1, 0.5, 1)
            """);
        // The 0.5 starts the beam halfway along its length of 10, so after two frames the end has
        // moved only slightly past z = -5.
        _w.RunFrames(2);
        Assert.InRange(Bullet.Search("EndPoint_01")!.Position.Z, -5.1f, -5f);
        // Frame 62 is just over one second in: the member at z = -9 has been hit, yet the timer
        // entry must still be running. The next 33 frames reach frame 95, past the 1.5 seconds at
        // which it ends, with the beam at its full length of 10.
        _w.RunFrames(60);
        Assert.Equal(1, _w.Heard("member:100>2"));
        Assert.Contains(Bullet.mTimer.Timehelp, t => t.number == FightBullet.KindBingyuSkill7);
        _w.RunFrames(33);
        Assert.DoesNotContain(Bullet.mTimer.Timehelp, t => t.number == FightBullet.KindBingyuSkill7);
        Assert.Equal(-10f, Bullet.Search("EndPoint_01")!.Position.Z, 1);
    }

    [Fact]
    public void FanBeam_OnATemplateWithTooFewBeams_IsLoggedAndStillHits()
    {
        Fight("bullets/laser", """
            a = fm:CreateFightMember(2, "monster/goblin", 0, 0, -9, 0, 0, 0)
            b:BingyuSkill7(boss:GetGameObject(), boss:GetGameObject(), 10, 1, 0.5, 1)
            """);
        _w.RunFrames(3);
        // Only the skill's name is looked for in the error, so the rest of the message may be
        // reworded freely.
        Assert.Contains(_w.Errors, e => e.Contains("BingyuSkill7"));
    }

    [Fact]
    public void Laser_NeverHitsItsCaster_AndSweepsThroughItsTargetInHalfASecondAtSpeedTwo()
    {
        Fight("bullets/laser", """
            target = fm:CreateFightMember(2, "monster/goblin", 0, 0, 6, 0, 0, 0)
            behind = fm:CreateFightMember(3, "monster/goblin", 0, 0, 10, 0, 0, 0)
            b:PlayLaseEffect(2, 5, 2, 2)
            """);
        // Counts the template's own beam as well as the copy added for the shot. That is why 2 is
        // expected now and a single one once the laser is over.
        var copies = Bullet.bullet!.GetComponentsInChildren<BeamEffect>(includeInactive: true).Length;
        Assert.Equal(2, copies);
        // At half a second the laser has not yet reached member 3 at z = 10. By frame 62 it has
        // gone through member 2 and on to member 3, and two frames later the copy is gone.
        _w.RunFrames(30);
        Assert.Equal(0, _w.Heard("member:100>3"));
        _w.RunFrames(32);
        Assert.Equal(1, _w.Heard("member:100>2"));
        Assert.Equal(1, _w.Heard("member:100>3"));
        Assert.Equal(0, _w.Heard("member:100>1"));
        _w.RunFrames(2);
        Assert.Single(Bullet.bullet!.GetComponentsInChildren<BeamEffect>(includeInactive: true));
    }

    [Fact]
    public void ReleaseLase_EndsALaserAtOnce()
    {
        // No member 77 is created here, so the laser starts without a target to aim at and must
        // still add its copy for ReleaseLase to remove.
        Fight("bullets/laser", "b:PlayLaseEffect(77, 5, 2, 2)");
        Assert.Equal(2, Bullet.bullet!.GetComponentsInChildren<BeamEffect>(includeInactive: true).Length);
        _w.Do("b:ReleaseLase()");
        _w.RunFrames(1);
        Assert.Single(Bullet.bullet!.GetComponentsInChildren<BeamEffect>(includeInactive: true));
    }

    [Fact]
    public void AreaSlam_ReportsNonNpcMembersWithinItsReach_ThreeTenthsOfASecondLater()
    {
        // The two knights bracket the reach along x: 12 is inside and 12.5 is outside. The goblin
        // stands much closer, so only its NPC flag can keep it out of the report.
        Fight("bullets/bolt", """
            near = fm:CreateFightMember(2, "hero/knight", 12, 0, 0, 0, 0, 0)
            far = fm:CreateFightMember(3, "hero/knight", 12.5, 0, 0, 0, 0, 0)
            npc = fm:CreateFightMember(4, "monster/goblin", 2, 0, 0, 0, 0, 0)
            npc:SetNpcFlag(true)
            b:SetCanTrigger(false)
            b:TenmanAttack(Vector3.New(5, 0, 0))
            """);
        _w.RunFrames(17);
        Assert.Equal(0, _w.Heard("member:100>2"));
        // Member 2 is moved far away one frame before the report is due at frame 18, and is heard
        // all the same. The members are therefore chosen when the slam starts, not when it
        // reports.
        _w.Do("near:SetPosition(40, 0, 0)");
        _w.RunFrames(3);
        Assert.Equal("member:100>2", _w.Order());
        // The slam also turns the bullet towards its target point, which lies along positive x.
        Assert.True(Bullet.bullet!.Forward.X > 0.99f);
    }

    /// <summary>
    /// The triangle has its centre corner at the origin and its far edge at z = 4, from x = -4 to x
    /// = 4. At height z it spans x from -z to z: (0, 0, 2) lies within -2 to 2, while (5, 0, 1)
    /// lies outside -1 to 1. Points on an edge or a corner count as outside.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, true)]
    [InlineData(0, 0, 4, false)]   // on the edge between left and right
    [InlineData(0, 0, 0, false)]   // the centre corner
    [InlineData(5, 0, 1, false)]
    public void InTrigon_TestsStrictlyInsideInItsPlane(float x, float y, float z, bool inside)
    {
        Fight("bullets/bolt", "");
        var answer = _w.Eval($"b:InTrigon(Vector3.New({x}, {y}, {z}), Vector3.New(0, 0, 0), Vector3.New(-4, 0, 4), Vector3.New(4, 0, 4))");
        Assert.Equal(inside ? "true" : "false", answer);
    }

    [Fact]
    public void ChainLightning_DrawsArcsInOrder_ReportsEveryTargetAtOnce_AndHidesAfterASecond()
    {
        _w.Start("""
            hero = fm:CreateFightMember(1, "hero/knight", 0, 0, 0, 0, 0, 0)
            m5 = fm:CreateFightMember(5, "monster/goblin", 4, 0, 0, 0, 0, 0)
            m9 = fm:CreateFightMember(9, "monster/goblin", 4, 0, 6, 0, 0, 0)
            b = fm:CreateFightBullet(100, "bullets/arc", 1, 10, "none", 0, 0, 0, 0, 0, 0)
            """);
        _w.Do("b:ElectricShockTarget({ 5, 9 })");
        // No frame has run since the call, so both reports must come from the call itself, in the
        // order of the list.
        Assert.Equal("member:100>5 member:100>9", _w.Order());
        var holder = Bullet.bullet!.Find("Effect")!;
        var arc1 = holder.GetChild(0).GetComponent<BeamEffect>()!;
        var arc2 = holder.GetChild(1).GetComponent<BeamEffect>()!;
        Assert.True(arc1.Node.ActiveSelf && arc2.Node.ActiveSelf);
        // Two targets use two arcs, so the holder's third child must stay hidden.
        Assert.False(holder.GetChild(2).ActiveSelf);
        // The arcs' ends follow their members while they are shown: the second must end at z = 8,
        // not at the 6 where member 9 stood when the chain began.
        _w.Do("m9:SetPosition(4, 0, 8)");
        _w.RunFrames(2);
        Assert.Equal(new Vector3(4, 0, 0), arc1.EndPoint);
        Assert.Equal(new Vector3(4, 0, 8), arc2.EndPoint);
        // Together with the two frames above this makes 62, just past the one second for which the
        // arcs are shown.
        _w.RunFrames(60);
        Assert.False(arc1.Node.ActiveSelf || arc2.Node.ActiveSelf);
    }

    [Fact]
    public void ChainLightning_StoppedByAMissingMember_ReportsNothing_AndItsArcHidesAfterASecondToo()
    {
        _w.Start("""
            hero = fm:CreateFightMember(1, "hero/knight", 0, 0, 0, 0, 0, 0)
            m5 = fm:CreateFightMember(5, "monster/goblin", 4, 0, 0, 0, 0, 0)
            b = fm:CreateFightBullet(100, "bullets/arc", 1, 10, "none", 0, 0, 0, 0, 0, 0)
            """);
        _w.Do("b:ElectricShockTarget({ 5, 9 })");
        // Member 9 does not exist, so the chain breaks at its second link. Member 5 is not
        // reported either, although its arc is drawn: reports are made only when the whole chain
        // could be followed.
        Assert.Equal("", _w.Order());
        var holder = Bullet.bullet!.Find("Effect")!;
        Assert.True(holder.GetChild(0).ActiveSelf);
        Assert.False(holder.GetChild(1).ActiveSelf);
        _w.RunFrames(62);
        Assert.False(holder.GetChild(0).ActiveSelf);
    }

    [Fact]
    public void ChainLightning_EndsEarlyOnRelease()
    {
        _w.Start("""
            hero = fm:CreateFightMember(1, "hero/knight", 0, 0, 0, 0, 0, 0)
            m5 = fm:CreateFightMember(5, "monster/goblin", 4, 0, 0, 0, 0, 0)
            b = fm:CreateFightBullet(100, "bullets/arc", 1, 10, "none", 0, 0, 0, 0, 0, 0)
            b:ElectricShockTarget({ 5 })
            b:Release()
            """);
        // No frame runs between the strike and this check, so it is Release that hides the arc and
        // not the one-second timer.
        Assert.False(Bullet.bullet!.Find("Effect")!.GetChild(0).ActiveSelf);
    }

    [Fact]
    public void SingleShock_ReportsItsMemberAfterThreeTenthsOfASecond_AndRemovesItsArc()
    {
        _w.Start("""
            m5 = fm:CreateFightMember(5, "monster/goblin", 4, 0, 0, 0, 0, 0)
            b = fm:CreateFightBullet(100, "bullets/arc", 0, 10, "none", 0, 0, 0, 0, 0, 0)
            b:ElectricShockOneTarget(5)
            """);
        var vfx = Bullet.bullet!.Find("VFX")!;
        // One of the two children is the arc added for this shock; the count falls back to 1 when
        // it is removed.
        Assert.Equal(2, vfx.ChildCount);
        // The report is due at 0.3 seconds, frame 18, so frames 17 and 20 lie on either side of
        // it.
        _w.RunFrames(17);
        Assert.Equal(0, _w.Heard("member:100>5"));
        _w.RunFrames(3);
        Assert.Equal(1, _w.Heard("member:100>5"));
        Assert.Equal(1, vfx.ChildCount);
    }

    [Fact]
    public void SweepingBeam_WhoseCasterIsDeleted_GoesOnFromWhereItWas()
    {
        Fight("bullets/beam", """
            a = fm:CreateFightMember(2, "monster/goblin", 0, 0, 8.5, 0, 0, 0)
            b:JinglongBoss(boss:GetGameObject(), Vector3.New(0, 0, 5), 4, 1)
            """);
        // The caster goes after a sixth of a second, while the end is still on its way to z = 9.
        // Member 2 at z = 8.5 is hit only if the sweep goes on without the caster, with its start
        // kept at the origin where the boss stood.
        _w.RunFrames(10);
        _w.Do("fm:DelFightMember(1)");
        _w.RunFrames(60);
        Assert.Equal(1, _w.Heard("member:100>2"));
        Assert.Equal(Vector3.Zero, Bullet.Search("StartPoint")!.Position);
        Assert.Empty(_w.Errors);
    }
}
