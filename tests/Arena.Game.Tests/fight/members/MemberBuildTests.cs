/*
 * Follows a fight member from creation to deletion: how its node is named, placed and wired, how
 * weapons are armed, how activity is counted and how a model is swapped. The manager finds members
 * by id, and each member wraps a node built from a template in an asset bundle. Holds on that
 * bundle are counted, so several tests end by deleting the member and checking that the count is
 * back at zero. Being active also decides whether the member is subscribed to the update loop.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;

namespace Arena.Game.Tests.fight.members;

public sealed class MemberBuildTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Tells how many times the member is subscribed to the frame update: one while shown, zero
    /// while hidden.
    /// </summary>
    private static int Subscriptions(FightMember member) => GameLoop.Update.CountOf(member);

    [Fact]
    public void Member_IsNamedByItsId_PlacedAndFacing_AndWiredToItsParts()
    {
        _w.RunScript("""goblin = APP.FightManager:CreateFightMember(7, "monster/goblin", 2, 0, 3, 0, 90, 0)""");

        var m = _w.Fight.GetFightMember(7)!;
        var node = m.member!;
        // The name is the last part of the template path with the id in brackets.
        Assert.Equal("goblin(7)", node.Name);
        Assert.Equal(new Vector3(2, 0, 3), node.Position);
        Assert.Equal(90f, node.EulerAngles.Y, 2);
        Assert.Equal(7, m.triggerEvent!.id);
        Assert.Same(node.Find("Collider"), m.triggerEvent.Node);
        Assert.True(m.boxCollider!.IsTrigger);
        Assert.NotNull(m.ai);
        Assert.NotNull(m.audioSource);
        Assert.Equal(7, m.visbleEvent!.id);
        Assert.Equal(7, m.aniCallBack!.id);
        Assert.Equal("2.00,0.00,3.00", _w.Vec("goblin:GetPosition()"));
        Assert.Equal(1, _w.Holds("monster.ab"));
        Assert.Equal("7", _w.Eval("APP.FightManager:GetFightMember(7):GetMemberId()"));
    }

    [Fact]
    public void MissingTemplate_IsLogged_LeavesNoNode_AndItsHoldIsGivenBack()
    {
        _w.RunScript("""nobody = APP.FightManager:CreateFightMember(3, "monster/nobody", 4, 0, 4, 0, 0, 0)""");

        // The member is still registered under its id, only without a node. Its position then
        // reads as zero, not the requested 4,0,4, and it still reports itself active.
        Assert.Contains("FightMember.Initialize: game_model:monster/nobody 为空", _w.Errors);
        Assert.Null(_w.Fight.GetFightMember(3)!.member);
        Assert.Equal("0.00,0.00,0.00", _w.Vec("nobody:GetPosition()"));
        Assert.Equal("true", _w.Eval("nobody:IsActive()"));

        // Deletion has to work without a node too, and must give back the hold on the bundle.
        _w.Do("APP.FightManager:DelFightMember(3)");
        Assert.Equal(0, _w.Holds("monster.ab"));
        Assert.Null(_w.Fight.GetFightMember(3));
    }

    [Fact]
    public void Weapons_AreTheBareKeyAndOneDigitKeys_NotTen_TaggedAndTriggered()
    {
        _w.RunScript("""boss = APP.FightManager:CreateFightMember(9, "monster/orc_boss", 0, 0, 0, 0, 0, 0)""");
        var m = _w.Fight.GetFightMember(9)!;

        // Only these two nodes become weapons, in this order. Spikes, checked below, keeps its tag
        // and gets no trigger component.
        Assert.Equal(["Weapon", "Weapon3"], m.weaponTriggerEventList.Select(r => r.Node.Name));
        Assert.All(m.weaponTriggerEventList, r =>
        {
            Assert.Equal("MonsterWeapon", r.Node.Tag);
            Assert.Equal(Layers.NameToLayer("Body"), r.Node.Layer);
            Assert.True(r.Node.GetComponent<Arena.Engine.Physics.BoxCollider>()!.IsTrigger);
            Assert.Equal(9, r.id);
        });
        var spikes = m.member!.Find("Spikes")!;
        Assert.NotEqual("MonsterWeapon", spikes.Tag);
        Assert.Null(spikes.GetComponent<TriggerEvent>());
    }

    [Fact]
    public void LockWeaponTrigger_OneArmsAndShows_AnythingElseDisarmsAndHides()
    {
        _w.RunScript("""skel = APP.FightManager:CreateFightMember(5, "monster/skeleton", 0, 0, 0, 0, 0, 0)""");
        var m = _w.Fight.GetFightMember(5)!;
        Assert.True(m.IsLockWeaponTriggerFlag);

        // The flag is a lock, so it reads the other way round: 1 clears it and shows the weapon
        // nodes, 0 sets it and hides them.
        _w.Do("skel:SetLockWeaponTrigger(1)");
        Assert.False(m.IsLockWeaponTriggerFlag);
        Assert.All(m.weaponTriggerEventList, r => Assert.True(r.Node.ActiveSelf));

        _w.Do("skel:SetLockWeaponTrigger(0)");
        Assert.True(m.IsLockWeaponTriggerFlag);
        Assert.All(m.weaponTriggerEventList, r => Assert.False(r.Node.ActiveSelf));
    }

    [Fact]
    public void SameIdTwice_KeepsTheFirstRunning_AndDeleteDisposesTheSecondOnly()
    {
        // The second member takes over id 5 in the lookup, so deleting by id reaches that one
        // only. The first keeps its node and its hold on the bundle until Release.
        _w.RunScript("""
            local fm = APP.FightManager
            first = fm:CreateFightMember(5, "monster/goblin", 0, 0, 0, 0, 0, 0)
            second = fm:CreateFightMember(5, "monster/goblin", 3, 0, 0, 0, 0, 0)
            fm:DelFightMember(5)
            """);

        Assert.Equal("true", _w.Eval("first:GetGameObject() ~= nil"));
        Assert.Equal("true", _w.Eval("second:GetGameObject() == nil"));
        Assert.Equal(1, _w.Holds("monster.ab"));
        _w.Fight.Release();
        Assert.Equal(0, _w.Holds("monster.ab"));
    }

    [Fact]
    public void MonsterCount_IsActiveMembersLessThePlayer_NeverBelowZero()
    {
        _w.RunScript("fm = APP.FightManager");
        Assert.Equal("0", _w.Eval("fm:GetMonsterCount()"));
        _w.Do("""hero = fm:CreateFightMember(1, "hero/knight", 0, 0, 0, 0, 0, 0)""");
        // One active member less the player is 0. Before the hero existed the result was also 0,
        // not -1.
        Assert.Equal("0", _w.Eval("fm:GetMonsterCount()"));
        _w.Do("""
            a = fm:CreateFightMember(2, "monster/goblin", 2, 0, 0, 0, 0, 0)
            b = fm:CreateFightMember(3, "monster/goblin", 4, 0, 0, 0, 0, 0)
            b:SetActive(false)
            """);
        // Three members exist but one goblin is hidden, so 2 active less the player leaves 1.
        Assert.Equal("1", _w.Eval("fm:GetMonsterCount()"));
        Assert.Equal("true", _w.Eval("fm:GetMemberHandingNode(1, 'Bullet') ~= nil"));
        Assert.Equal("true", _w.Eval("fm:GetMemberHandingNode(1, 'none') == nil and fm:GetMemberHandingNode(99, 'Bullet') == nil"));
    }

    [Fact]
    public void SetActive_SubscribesOnce_AndHidingPausesTimers()
    {
        _w.RunScript("""
            m = APP.FightManager:CreateFightMember(4, "monster/goblin", 0, 0, 0, 0, 0, 0)
            m:SetActive(true)
            m:SetActive(true)
            m:TranslateToTarget4Curve({ x = 0, y = 0, z = 10 }, 0, 2)
            """);
        var member = _w.Fight.GetFightMember(4)!;
        // Creation and two further activations must add up to a single subscription, or the member
        // would be updated several times a frame.
        Assert.Equal(1, Subscriptions(member));

        _w.RunFrames(30);
        var z = member.member!.Position.Z;
        _w.Do("m:SetActive(false)");
        Assert.Equal(0, Subscriptions(member));
        _w.RunFrames(30);
        // Hiding freezes the movement where it is, and it goes on to z = 10 once the member is
        // shown again.
        Assert.Equal(z, member.member.Position.Z);

        _w.Do("m:SetActive(true)");
        _w.RunFrames(40);
        Assert.Equal(10f, member.member.Position.Z, 3);
    }

    [Fact]
    public void ResetModel_KeepsIdPlaceAndName_DropsStaleCaches_AndKeepsHoldsBalanced()
    {
        // The IK target and the aim line are created before the swap because both refer to the old
        // model and would be stale afterwards.
        _w.RunScript("""
            m = APP.FightManager:CreateFightMember(6, "monster/goblin", 1, 0, 2, 0, 45, 0)
            m:SetIKTarget({ x = 0, y = 0, z = 0 })
            m:CreateLengAimLine("hero/aim_line", "Bullet", 5, 0.1, "line")
            m:resetModel("hero/knight")
            """);
        var m = _w.Fight.GetFightMember(6)!;
        // The name still says goblin although the model is now the knight: the swap keeps the
        // name, position and yaw.
        Assert.Equal("goblin(6)", m.member!.Name);
        Assert.Equal(new Vector3(1, 0, 2), m.member.Position);
        Assert.Equal(45f, m.member.EulerAngles.Y, 2);
        Assert.Null(m.IKTarget);
        Assert.Empty(m.lineRendererList!);
        // The hold moves with the model, from the old bundle to the new one.
        Assert.Equal(1, _w.Holds("hero.ab"));
        Assert.Equal(0, _w.Holds("monster.ab"));

        // Asking for the same line again must build a live renderer on the new model, not return
        // the destroyed one.
        _w.Do("""m:CreateLengAimLine("hero/aim_line", "Bullet", 5, 0.1, "line")""");
        Assert.Single(m.lineRendererList!);
        Assert.True(m.lineRendererList![0].IsAlive);
        Assert.Equal("1.00,0.00,2.00", _w.Vec("m:GetPosition()"));

        _w.Do("APP.FightManager:DelFightMember(6)");
        Assert.Equal(0, _w.Holds("hero.ab"));
        Assert.Equal(0, _w.Holds("monster.ab"));
    }

    [Fact]
    public void BossWithoutBloodNode_WarnsOnce_AndAnswersZero()
    {
        _w.RunScript("""g = APP.FightManager:CreateFightMember(2, "monster/goblin", 0, 0, 0, 0, 0, 0)""");
        for (var i = 0; i < 3; i++) Assert.Equal("0.00,0.00,0.00", _w.Vec("g:GetHeightPosition(true)"));
        // Three requests for the missing node produce one log line, so a call repeated each frame
        // would not flood the log.
        Assert.Single(_w.Test.Lines, l => l.Message.Contains("no \"Blood\" node", StringComparison.Ordinal));

        _w.Do("""b = APP.FightManager:CreateFightMember(9, "monster/orc_boss", 0, 0, 0, 0, 0, 0)""");
        Assert.True(_w.Num("b:GetHeightPosition(true).y") > 3f);
    }
}
