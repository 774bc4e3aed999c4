/*
 * Covers what is attached to or played on a fight member after it is built: child nodes on named
 * points, orbiting children, models and lights, tween sequences, hit-backs, collider sizes,
 * material flashes and aim lines. Most tests create a member by script, drive it with further
 * script calls and run frames so that tweens and physics advance. They then read the member's own
 * fields and nodes to see the result. Script globals such as hero and m stay alive between the
 * calls of one test, so the creating script has to run first.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;

namespace Arena.Game.Tests.fight.members;

public sealed class MemberAttachmentTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Looked up again on each use and valid only between BuildHero and the deletion of member 1.
    /// </summary>
    private FightMember Hero => _w.Fight.GetFightMember(1)!;

    private void BuildHero() =>
        _w.RunScript("""hero = APP.FightManager:CreateFightMember(1, "hero/knight", 0, 0, 0, 0, 0, 0)""");

    [Fact]
    public void Miracle_FillsFourSlots_AndAFifthSharesTheLast()
    {
        BuildHero();
        // A script function is needed here because the node is made in C# and has to be handed
        // over as an argument.
        _w.Do("function float(n) hero:AddChild(n, 'Miracle', true) end");
        for (var i = 1; i <= 5; i++) _w.Call("float", new Node("orb" + i));
        var node = Hero.member!;
        for (var n = 1; n <= 4; n++)
        {
            var slot = node.Find("Miracles/Miracle_" + n)!;
            // Orbs 1 to 4 take a slot each. The fifth finds none free and joins the fourth, which
            // then has two children while the index stays at 4.
            Assert.Equal(n == 4 ? 2 : 1, slot.ChildCount);
            Assert.Equal("orb" + n, slot.GetChild(0).Name);
        }
        Assert.Equal(4, Hero.miracleHandingNodeIndex);
        Assert.Equal(5, Hero.childDict.Count);
    }

    [Fact]
    public void MissingMiracleSlots_AndUnknownKeys_AttachNothing_WarnOnce_AndStillRecord()
    {
        _w.RunScript("""
            g = APP.FightManager:CreateFightMember(2, "monster/goblin", 0, 0, 0, 0, 0, 0)
            function float(n) g:AddChild(n, "Miracle", false) end
            function loose(n) g:AddChild(n, "NoSuchPoint", true) end
            """);
        // The goblin has no miracle slots, so all three attempts fail at the same point and must
        // share one log line.
        for (var i = 1; i <= 3; i++) _w.Call("float", new Node("f" + i));
        _w.Call("loose", new Node("loose"));
        var m = _w.Fight.GetFightMember(2)!;
        Assert.Null(m.childDict["loose"].Parent);
        // Three miracles and the loose node are recorded by name although none of them got a
        // parent.
        Assert.Equal(4, m.childDict.Count);
        Assert.Single(_w.Test.Lines, l => l.Message.Contains("Miracle_1", StringComparison.Ordinal));
        Assert.Empty(_w.Errors);
    }

    /// <summary>
    /// The step is 360 divided by the count with the fraction dropped: 360 / 7 gives 51, so the
    /// seventh child stands at 6 * 51 = 306 and the gap back to the first is a little wider.
    /// </summary>
    [Theory]
    [InlineData(3, "0,120,240")]
    [InlineData(7, "0,51,102,153,204,255,306")]
    public void AroundChildren_AreSpreadByWholeDegrees(int count, string yaws)
    {
        BuildHero();
        _w.Do($$"""for i = 1, {{count}} do hero:CreateNode("ring_" .. i, "Around") end hero:UpdateAroundChild("Around")""");
        var ring = Hero.member!.Find("Around")!;
        // Wrapping first brings a yaw such as -120 to 240, so the text does not depend on how the
        // angle is stored.
        Assert.Equal(yaws, string.Join(",", ring.Children.Select(c => MathF.Round(MathUtil.Wrap360(c.LocalEulerAngles.Y)).ToString(System.Globalization.CultureInfo.InvariantCulture))));
    }

    [Fact]
    public void AroundChildren_OfTwoKinds_Alternate()
    {
        BuildHero();
        // Three swords are made before three shields, so the alternating child order can only come
        // from the update. The missing ring is asked for twice to show that it is logged once.
        _w.Do("""
            for i = 1, 3 do hero:CreateNode("sword_of_the_north_" .. i, "Around") end
            for i = 1, 3 do hero:CreateNode("shield_of_the_south_" .. i, "Around") end
            hero:UpdateAroundChild("Around")
            hero:UpdateAroundChild("NoRing")
            hero:UpdateAroundChild("NoRing")
            """);
        var kinds = Hero.member!.Find("Around")!.Children.Select(c => c.Name[..5]).ToArray();
        Assert.Equal(["sword", "shiel", "sword", "shiel", "sword", "shiel"], kinds);
        Assert.Single(_w.Test.Lines, l => l.Message.Contains("NoRing", StringComparison.Ordinal));
    }

    [Fact]
    public void Models_AreMadeOncePerPath_AndTheirBundleHoldGoesWithTheMember()
    {
        BuildHero();
        _w.Do("""
            hero:CreateModel("hero/orb", "PetNode")
            hero:CreateModel("hero/orb", "PetNode")
            hero:SetModelActive("hero/none", false, false)
            light = hero:CreatLight("hero/halo")
            """);
        // The second CreateModel call with the same path adds no further entry.
        Assert.Single(Hero.modelDict);
        Assert.Same(Hero.member!.Find("PetNode"), Hero.modelDict["hero/orb"].Parent);
        Assert.Contains(_w.Test.Lines, l => l.Message == "Erro:字典不存在hero/none");
        Assert.Same(Hero.member.Find("Light"), Hero.lightObj!.Parent);
        Assert.Equal("true", _w.Eval("hero:CheckIsHaveEffect('PetNode', 'orb')"));
        Assert.Equal(2, _w.Holds("hero.ab"));

        // With the last argument true the model also leaves the dictionary, so it isn't merely
        // hidden.
        _w.Do("hero:SetModelActive('hero/orb', false, true)");
        Assert.Empty(Hero.modelDict);
        _w.Do("APP.FightManager:DelFightMember(1)");
        // Deleting the member has to give back both holds, or the bundle would stay loaded.
        Assert.Equal(0, _w.Holds("hero.ab"));
    }

    [Fact]
    public void ScriptSequence_RefusesPathMovesUntilItCompletes()
    {
        _w.RunScript("""
            m = APP.FightManager:CreateFightMember(4, "monster/goblin", 0, 0, 0, 0, 0, 0)
            m:SetNpcFlag(true)
            m:InitSequence(true)
            m:AddScale(2, 2, 2, 0.5, "")
            m:PlaySequence()
            m:GotoPosition(0, 0, 8, nil, false, true)
            """);
        var m = _w.Fight.GetFightMember(4)!;
        Assert.Equal(Vector3.Zero, m.AiMoveTargetPos);
        // After 20 frames the half-second scale is still running, so the move is refused and the
        // target stays at zero. After 15 more it has finished and the same call is accepted.
        _w.RunFrames(20);
        _w.Do("m:GotoPosition(0, 0, 8, nil, false, true)");
        Assert.Equal(Vector3.Zero, m.AiMoveTargetPos);

        _w.RunFrames(15);
        Assert.Equal(new Vector3(2), m.member!.LocalScale);
        _w.Do("m:GotoPosition(0, 0, 8, nil, false, true)");
        Assert.Equal(new Vector3(0, 0, 8), m.AiMoveTargetPos);
    }

    [Fact]
    public void ScriptSequence_KilledByAnObstacle_GivesPathMovesBack()
    {
        _w.RunScript("""
            local fm = APP.FightManager
            m = fm:CreateFightMember(4, "monster/goblin", 0, 0, 0, 0, 0, 0)
            crate = fm:CreateFightObstacle(30, "obstacle/crate", -20, 0, 0, 0, 0, 0)
            m:InitSequence(false)
            m:AddShake(0.3, 0.3, 2, 10)
            """);
        var m = _w.Fight.GetFightMember(4)!;
        _w.RunFrames(3);
        // Adding a step doesn't start the sequence; it waits for PlaySequence.
        Assert.False(m.HitBackSequence.IsPlaying);
        _w.Do("m:PlaySequence()");
        _w.RunFrames(3);
        Assert.False(m.CanGotoPosition);

        // The contact is reported by hand, because the crate stands at x = -20, far from the
        // member.
        m.OnTriggerEnter(_w.Fight.ObstacleDict[30].collider!);
        Assert.False(m.HitBackSequence.IsActive);
        // AiCanMove was false: the kill hands back exactly what completion would have.
        Assert.False(m.CanGotoPosition);

        _w.Do("m:InitSequence(true) m:AddScale(1.5, 1.5, 1.5, 1, '') m:PlaySequence()");
        _w.RunFrames(2);
        m.OnTriggerEnter(_w.Fight.ObstacleDict[30].collider!);
        // This sequence was set up with true, so the kill hands back true; the one before was set
        // up with false and gave false.
        Assert.True(m.CanGotoPosition);
    }

    [Fact]
    public void HitBack_FromTheOriginsGroundPoint_PushesStraightBack_AndASecondOneWhilePlayingIsIgnored()
    {
        _w.RunScript("""
            m = APP.FightManager:CreateFightMember(4, "monster/goblin", 0, 0, 2, 0, 0, 0)
            m:HitBack(0, 0, 0, 3)
            m:HitBack(5, 0, 2, 3)
            """);
        _w.RunFrames(20);
        // Pushed straight back by 3, the member goes from z = 2 to -1. Moving away from the given
        // point would have ended at z = 5, and the second call, had it counted, would have changed
        // x.
        Assert.Equal(new Vector3(0, 0, -1), _w.Fight.GetFightMember(4)!.member!.Position);

        // Away from a bullet beside it.
        _w.Do("m:HitBack(3, 0, -1, 2)");
        _w.RunFrames(20);
        // The member is at x = 0 and the hit comes from x = 3 at the same depth, so a push of 2
        // ends at x = -2.
        Assert.Equal(new Vector3(-2, 0, -1), _w.Fight.GetFightMember(4)!.member!.Position);
    }

    /// <summary>
    /// Type 1 puts the centre at half the depth, 4 / 2 = 2, so the box begins at its node and
    /// reaches forward. Type 0 uses the same depth with the centre at 1.5. Type 2 doesn't take the
    /// 4: the depth is 0.9 and the centre 0.
    /// </summary>
    [Theory]
    [InlineData(1, 4f, 2f)]
    [InlineData(0, 4f, 1.5f)]
    [InlineData(2, 0.9f, 0f)]
    public void ColliderSize_SetsDepthAndCentreByType(int setType, float depth, float centreZ)
    {
        BuildHero();
        _w.Do($"hero:SetColliderSize(4, 'Collider', {setType})");
        var box = Hero.boxCollider!;
        Assert.Equal(depth, box.Size.Z);
        Assert.Equal(centreZ, box.Center.Z);
    }

    [Fact]
    public void ColliderSize_OnAMissingNode_LogsTheError()
    {
        BuildHero();
        _w.Do("hero:SetColliderSize(4, 'Nope', 1) hero:SetColliderEnable(0, 'Collider')");
        Assert.Contains("找不到对应的节点!!!!", _w.Errors);
        // The failed lookup doesn't stop the script, so the second call still switches the
        // collider off.
        Assert.False(Hero.boxCollider!.Enabled);
    }

    [Fact]
    public void Flash_PulsesFresnelUpAndDown_TheGivenNumberOfTimes()
    {
        BuildHero();
        _w.Do("hero:DoFlash(0.2, 3)");
        var material = Hero.renderer!.Material;
        // Six frames in, the first pulse is above half strength; 80 frames later all three are
        // over and the value is back at 0.
        _w.RunFrames(6);
        Assert.True(material.GetFloat("_Fresnel") > 0.5f);
        _w.RunFrames(80);
        Assert.Equal(0f, material.GetFloat("_Fresnel"), 3);
        Assert.False(Arena.Engine.Tweening.Tweens.IsTweening(material));

        // A count of -1 repeats without end, so the tween is still alive after 200 frames.
        _w.Do("hero:DoFlash(0.2, -1)");
        _w.RunFrames(200);
        Assert.True(Arena.Engine.Tweening.Tweens.IsTweening(material));
        _w.Do("hero:SetGhostTrail(true)");
        Assert.True(Hero.ghostTrail!.openGhostTrail);
    }

    [Fact]
    public void Flash_AfterTheBodyMaterialIsReplaced_PulsesTheNewMaterial_AndLeavesTheOldOne()
    {
        BuildHero();
        var old = Hero.renderer!.Material;
        _w.Do("hero:DoFlash(0.2, 1)");
        _w.RunFrames(40);
        Assert.Equal(0f, old.GetFloat("_Fresnel"), 3);

        // The flash must look up the renderer's current material. If it held on to the first one,
        // the pulse would show up on old and the replacement would stay dark.
        var replacement = new Arena.Engine.Rendering.Material();
        Hero.renderer.SetMaterial(replacement);
        _w.Do("hero:DoFlash(0.2, 1)");
        _w.RunFrames(6);
        Assert.True(replacement.GetFloat("_Fresnel") > 0.5f);
        Assert.Equal(0f, old.GetFloat("_Fresnel"), 3);
        // A further flash on the replacement checks that the new material is also the one used
        // from then on.
        _w.Do("hero:DoFlash(0.2, 1)");
        _w.RunFrames(6);
        Assert.True(replacement.GetFloat("_Fresnel") > 0.5f);
        Assert.Equal(0f, old.GetFloat("_Fresnel"), 3);
    }


    [Fact]
    public void AimFan_DrawsThreeLinesFromOneStart_CutByTheWall_TheLastHalved()
    {
        BuildHero();
        // The wall is 1 thick around z = 8, so its near face, where the lines end, is at 7.5.
        MemberScript.Wall(new Vector3(0, 1, 8), new Vector3(40, 4, 1));
        _w.RunFrames(1);
        _w.Do("""
            local s = hero:GetChildPosition("Bullet")
            hero:CreateMultipleAimLine("hero/aim_line", "Bullet", 30, 0.1, "line", 3, 1, s.x, s.y, s.z + 10, 0, -15, 15)
            """);
        var lines = Hero.lineRendererList!;
        Assert.Equal(3, lines.Count);
        var s = Hero.member!.Find("Character/Body/Hips/Torso/Muzzle")!.Position;
        Assert.All(lines, l => Assert.Equal(s, l.GetPosition(0)));
        Assert.Equal(7.5f, lines[0].GetPosition(2).Z, 2);
        Assert.Equal(7.5f, lines[1].GetPosition(2).Z, 2);
        // The last line reaches only half of the way from the muzzle to the wall.
        Assert.Equal(s.Z + (7.5f - s.Z) / 2f, lines[2].GetPosition(2).Z, 2);
        Assert.True(lines[0].GetPosition(2).X < -0.5f);
        Assert.Equal(0f, lines[1].GetPosition(2).X - s.X, 2);
        Assert.Equal(3, Hero.lineTargetList!.Count);
        Assert.Equal("aimLine_0", lines[0].Node.Name);
        Assert.Equal(MemberScript.Fmt(Hero.lineTargetList[1]), _w.Vec("hero:GetLineTargetPos(1)"));
        // Targets are numbered from zero, and an index beyond the list answers with the zero
        // vector.
        Assert.Equal("0.00,0.00,0.00", _w.Vec("hero:GetLineTargetPos(9)"));
    }

    [Fact]
    public void AimChain_StartsEachLineWhereTheLastOneHit()
    {
        BuildHero();
        MemberScript.Wall(new Vector3(0, 1, 8), new Vector3(40, 4, 1));
        _w.RunFrames(1);
        _w.Do("""
            local s = hero:GetChildPosition("Bullet")
            hero:CreateMultipleAimLine("hero/aim_line", "Bullet", 30, 0.1, "line", 2, 0, s.x, s.y, s.z + 10, 0, 0, 0)
            hero:ChangeLineEndColor("red", 5, "hero/aim_line", "Bullet")
            """);
        var lines = Hero.lineRendererList!;
        Assert.Equal(2, lines.Count);
        // With 0 in place of the fan's 1 after the line count, the second line starts at the end
        // point of the first instead of at the muzzle.
        Assert.Equal(lines[0].GetPosition(2), lines[1].GetPosition(0));
        Assert.All(lines, l => Assert.Equal(Arena.Engine.Mathematics.Color.Red, l.EndColor));
        _w.Do("hero:ClearMultipleAimLine()");
        // Clearing disables the renderers but leaves them alive.
        Assert.All(lines, l => Assert.False(l.Enabled));
    }
}
