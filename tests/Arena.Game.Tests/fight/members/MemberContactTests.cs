/*
 * Hands contacts directly to a member's trigger handlers and counts which of them come out as Lua
 * callbacks. Build spawns the member under test, goblin 20 and crate 30, and installs callbacks
 * that count under keys such as "member:4>20". The tests call a handler, run frames to move the
 * clock on, call again and read the count with Heard. Build has to come first, since it also
 * creates the table that Heard reads.
 */
using Arena.Engine.Physics;

namespace Arena.Game.Tests.fight.members;

public sealed class MemberContactTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    private FightMember Member(int id) => _w.Fight.GetFightMember(id)!;

    /// <summary>
    /// A key that was not counted is nil in Lua; "or 0" turns it into a number that int.Parse
    /// accepts. The text must match the callback's key exactly, or the result is 0.
    /// </summary>
    private int Heard(string what) => int.Parse(_w.Eval($"heard['{what}'] or 0"), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The raw string opens with two dollar signs, so {{selfId}} is filled in while Lua's single
    /// braces stay as they are. The id must differ from 20, which the goblin takes.
    /// </summary>
    private void Build(int selfId)
    {
        _w.RunScript($$"""
            heard = {}
            local function count(key) heard[key] = (heard[key] or 0) + 1 end
            function callback_member_member_collision(a, b) count("member:" .. a .. ">" .. b) end
            function callback_member_obstacle_collision(a, b) count("obstacle:" .. a .. ">" .. b) end
            function callback_weapon_member_collision(a, b) count("weapon:" .. a .. ">" .. b) end
            local fm = APP.FightManager
            self = fm:CreateFightMember({{selfId}}, "monster/skeleton", 0, 0, 0, 0, 0, 0)
            self:SetNpcFlag(true)
            other = fm:CreateFightMember(20, "monster/goblin", 20, 0, 0, 0, 0, 0)
            other:SetNpcFlag(true)
            crate = fm:CreateFightObstacle(30, "obstacle/crate", -20, 0, 0, 0, 0, 0)
            """);
    }

    // Two contacts `gapFrames` apart (1/60 s each): how many are reported.
    [Theory]
    [InlineData(4, true, 30, 1)]    // enter twice within a second: once
    [InlineData(4, true, 66, 2)]    // a second apart: twice
    [InlineData(0, true, 1, 2)]     // id 0 or below: every enter
    [InlineData(-3, true, 1, 2)]
    [InlineData(0, false, 30, 1)]   // stay keeps the interval whatever the id
    [InlineData(4, false, 66, 2)]
    public void MemberContacts_KeepTheirInterval(int selfId, bool enter, int gapFrames, int expected)
    {
        Build(selfId);
        var self = Member(selfId);
        var other = Member(20).boxCollider!;
        _w.RunFrames(2);

        // 66 frames are 1.1 s and pass the one-second interval, while 30 frames are 0.5 s and do
        // not. With id 0 an enter is reported again after a single frame, yet a stay is still held
        // back.
        Contact(self, other, enter);
        _w.RunFrames(gapFrames);
        Contact(self, other, enter);

        Assert.Equal(expected, Heard($"member:{selfId}>20"));
    }

    [Theory]
    [InlineData(3, 1)]   // 0.05 s apart: once
    [InlineData(7, 2)]   // 0.117 s apart: twice
    public void ObstacleStay_IsReportedAtMostEveryTenthOfASecond(int gapFrames, int expected)
    {
        Build(4);
        var crate = _w.Fight.ObstacleDict[30].collider!;
        _w.RunFrames(2);

        Member(4).OnTriggerStay(crate);
        _w.RunFrames(gapFrames);
        Member(4).OnTriggerStay(crate);

        Assert.Equal(expected, Heard("obstacle:4>30"));
    }

    // Only a contact that reports starts an interval: one with no relay to report leaves it unused.
    [Theory]
    [InlineData("Obstacle", "obstacle:4>30")]
    [InlineData("Monster", "member:4>20")]
    public void ContactsWithoutARelay_ReportNothing_AndLeaveTheIntervalUnused(string tag, string expected)
    {
        Build(4);
        // The tag alone picks the obstacle or member path; this node has no relay behind it that
        // could supply an id.
        var bare = new Arena.Engine.Node("bare") { Tag = tag }.AddComponent<BoxCollider>();
        var relayed = tag == "Obstacle" ? _w.Fight.ObstacleDict[30].collider! : Member(20).boxCollider!;
        _w.RunFrames(2);

        Member(4).OnTriggerStay(bare);
        _w.RunFrames(1);
        // Comes one frame, about 0.017 s, after the bare contact. Had that one started the
        // interval, this contact would fall inside it and the count would be 0.
        Member(4).OnTriggerStay(relayed);

        Assert.Equal(1, Heard(expected));
    }

    [Fact]
    public void LockedBody_ReportsNothing()
    {
        Build(4);
        _w.Do("self:SetLockTrigger(1)");
        Member(4).OnTriggerEnter(Member(20).boxCollider!);
        Assert.Equal(0, Heard("member:4>20"));
        _w.Do("self:SetLockTrigger(0)");
        // No frame passes between the two contacts, so the count of 1 also shows that the one
        // refused under the lock did not start the one-second interval.
        Member(4).OnTriggerEnter(Member(20).boxCollider!);
        Assert.Equal(1, Heard("member:4>20"));
    }

    [Fact]
    public void Weapons_AreIgnoredUntilArmed_AndNeverHitTheirOwnTagOrRelay()
    {
        Build(4);
        var self = Member(4);
        var weapon = self.weaponTriggerEventList[0];
        _w.Do("other:GetGameObject().tag = 'Enemy'");
        var target = Member(20).boxCollider!;
        _w.RunFrames(2);

        Enter(weapon, target);
        Assert.Equal(0, Heard("weapon:4>20"));

        // Here 1 switches the weapons on, the reverse of SetLockTrigger, where 1 silences the
        // body.
        _w.Do("self:SetLockWeaponTrigger(1)");
        Enter(weapon, target);
        Assert.Equal(1, Heard("weapon:4>20"));

        // Own relay, and a collider whose tag equals the root's: never.
        Enter(weapon, self.boxCollider!);
        _w.Do("other:GetGameObject().tag = self:GetGameObject().tag");
        // The collider's node can carry a tag different from its root's, so both are set to the
        // attacker's tag before the next contact.
        Member(20).boxCollider!.Node.Tag = self.member!.Tag;
        Enter(weapon, target);
        Assert.Equal(1, Heard("weapon:4>20"));
        Assert.Equal(0, Heard("weapon:4>4"));
    }

    [Fact]
    public void WeaponStay_WaitsHalfASecondAfterTheLastReport()
    {
        Build(4);
        var self = Member(4);
        var target = Member(20).boxCollider!;
        _w.Do("self:SetLockWeaponTrigger(1)");
        // 40 frames are 0.67 s, longer than the half-second wait, so the first stay counts even if
        // the last report time starts at zero.
        _w.RunFrames(40);

        self.OnWeaponTriggerStay(target);
        _w.RunFrames(12);
        self.OnWeaponTriggerStay(target);
        Assert.Equal(1, Heard("weapon:4>20"));
        // 12 + 20 frames are 0.53 s since the first report. The refused stay in between must not
        // restart the wait, or only 0.33 s would have passed and the count would stay at 1.
        _w.RunFrames(20);
        self.OnWeaponTriggerStay(target);
        Assert.Equal(2, Heard("weapon:4>20"));
    }

    [Fact]
    public void ATagChangedOnALiveCollider_CountsFromItsNextContact()
    {
        Build(4);
        var self = Member(4);
        var other = Member(20).boxCollider!;
        _w.RunFrames(2);

        Contact(self, other, enter: true);
        other.Node.Tag = "Obstacle";
        // Follows in the same frame, so the member interval just started must not hold back an
        // obstacle report. The id passed on is still 20, that of the goblin's relay.
        Contact(self, other, enter: true);

        Assert.Equal(1, Heard("member:4>20"));
        Assert.Equal(1, Heard("obstacle:4>20"));
    }

    private static void Contact(FightMember self, Collider other, bool enter)
    {
        if (enter) self.OnTriggerEnter(other);
        else self.OnTriggerStay(other);
    }

    /// <summary>
    /// Calls through the interface, which also reaches a handler that the relay implements
    /// explicitly.
    /// </summary>
    private static void Enter(TriggerEvent weaponRelay, Collider other) =>
        ((ITriggerListener)weaponRelay).OnTriggerEnter(other);
}
