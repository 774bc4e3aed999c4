/*
 * Checks which contacts a FightBullet reports to the scripts and how often. Most tests build one
 * scene and call OnTriggerEnter directly, which leaves physics out and makes the number and timing
 * of contacts exact; the last one lets a bullet fly. The scripts count what they hear under keys
 * such as "member:100>2", meaning bullet 100 touched member 2. Heard returns one such count, and
 * Order the reports in sequence.
 */
using Arena.Engine.Physics;
using Arena.Game.Tests.fight.members;

namespace Arena.Game.Tests.fight.bullets;

public sealed class BulletContactTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    private FightBullet Bullet => _w.Fight.GetFightBullet(100)!;

    private void Build()
    {
        Start();
        // The hero's body volume is untagged in its template; a player's is tagged by the game.
        BodyOf(1).Node.Tag = "Player";
    }

    /// <summary>
    /// The members and obstacles stand about 20 units from the bullet, so that physics adds no
    /// contacts to those the tests make by hand.
    /// </summary>
    private void Start() => _w.Start("""
        hero = fm:CreateFightMember(1, "hero/knight", 0, 0, -20, 0, 0, 0)
        goblin = fm:CreateFightMember(2, "monster/goblin", 20, 0, 0, 0, 0, 0)
        goblin:SetNpcFlag(true)
        crate = fm:CreateFightObstacle(30, "obstacle/crate", -20, 0, 0, 0, 0, 0)
        barrel = fm:CreateFightObstacle(31, "obstacle/barrel", -20, 0, 10, 0, 0, 0)
        b = fm:CreateFightBullet(100, "bullets/bolt", 1, 10, "Bullet", 0, 0, 0, 0, 0, 0)
        """);

    private Collider BodyOf(int memberId) => _w.Fight.GetFightMember(memberId)!.boxCollider!;

    /// <summary>
    /// Makes a bare collider that carries a tag but no relay, so the tag is all the bullet can go
    /// by.
    /// </summary>
    private static Collider Tagged(string tag)
    {
        var node = new Arena.Engine.Node("probe_" + tag) { Tag = tag };
        return node.AddComponent<BoxCollider>();
    }

    [Theory]
    [InlineData(0, 1, 1)]   // member id 0: the firing member is reported too
    [InlineData(1, 1, 0)]   // the bullet's own member passes through
    [InlineData(1, 2, 1)]   // any other member is reported
    [InlineData(2, 2, 0)]
    public void MemberContacts_SkipOnlyTheBulletsMemberId(int memberId, int touched, int expected)
    {
        Build();
        _w.Do($"b:SetMemberId({memberId})");
        Bullet.OnTriggerEnter(BodyOf(touched));
        Assert.Equal(expected, _w.Heard($"member:100>{touched}"));
    }

    [Fact]
    public void MemberContacts_HaveNoInterval()
    {
        Build();
        // Both entries fall in the same frame and both count, unlike obstacle contacts, which are
        // limited in time.
        Bullet.OnTriggerEnter(BodyOf(2));
        Bullet.OnTriggerEnter(BodyOf(2));
        Assert.Equal(2, _w.Heard("member:100>2"));
    }

    [Theory]
    [InlineData("Penetrating", 0)]
    [InlineData("Wall", 3)]
    [InlineData("Ground", 3)]
    [InlineData("Nonpenetrating", 3)]
    [InlineData("Untagged", 0)]
    public void WallLikeTags_ReportEveryEntry_OtherTagsNothing(string tag, int expected)
    {
        Build();
        var other = Tagged(tag);
        // The entries are one frame apart, so three reports show that walls have no interval
        // either.
        for (var i = 0; i < 3; i++)
        {
            Bullet.OnTriggerEnter(other);
            _w.RunFrames(1);
        }
        Assert.Equal(expected, _w.Heard($"wall:100>{tag}"));
        Assert.Equal(0, _w.Heard("member:100>0"));
    }

    [Fact]
    public void TwoObstaclesWithinASecond_GiveOneReport_ThenTheIntervalAllowsAnother()
    {
        Build();
        _w.Do("b:SetMemberId(1)");
        var crate = _w.Fight.ObstacleDict[30].collider!;
        var barrel = _w.Fight.ObstacleDict[31].collider!;
        Bullet.OnTriggerEnter(crate);
        // Twenty frames are 0.33 s, so the barrel's first contact falls inside the interval and is
        // dropped.
        _w.RunFrames(20);
        Bullet.OnTriggerEnter(barrel);
        Assert.Equal("obstacle:100>30", _w.Order());
        // Now 65 frames, or 1.08 s, have passed since the crate but only 0.75 s since the dropped
        // contact. The report below therefore shows that a dropped contact does not restart the
        // interval.
        _w.RunFrames(45);
        Bullet.OnTriggerEnter(barrel);
        Assert.Equal(1, _w.Heard("obstacle:100>31"));
    }

    [Fact]
    public void AnObstacleWithoutARelay_ReportsNothing_AndLeavesTheIntervalUnused()
    {
        Build();
        _w.Do("b:SetMemberId(1)");
        // This collider has the obstacle tag but no relay to supply an id. Had it started the
        // interval, the crate 0.33 s later would be dropped.
        Bullet.OnTriggerEnter(Tagged("Obstacle"));
        _w.RunFrames(20);
        Bullet.OnTriggerEnter(_w.Fight.ObstacleDict[30].collider!);
        Assert.Equal("obstacle:100>30", _w.Order());
    }

    [Fact]
    public void WithoutTrigger_EntersAreIgnored_ButExitsStillReported()
    {
        Build();
        _w.Do("b:SetCanTrigger(false)");
        Bullet.OnTriggerEnter(BodyOf(2));
        Bullet.OnTriggerEnter(Tagged("Wall"));
        ((ITriggerListener)Bullet.bulletList[0].GetComponent<TriggerEvent>()!).OnTriggerExit(BodyOf(2));
        // The exit goes through the relay on the hit volume, not through the bullet directly. Its
        // report carries the other collider's tag instead of a member id.
        Assert.Equal("exit:100>Monster", _w.Order());
    }

    [Fact]
    public void HitVolume_IsWiredAsATaggedTriggerWithRelayAndWeightlessBody()
    {
        Build();
        Assert.Empty(_w.Errors);
        var volume = Bullet.bulletList.Single();
        Assert.Equal("Bullet", volume.Tag);
        Assert.True(volume.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal(100, volume.GetComponent<TriggerEvent>()!.id);
        Assert.False(volume.GetComponent<Rigidbody>()!.UseGravity);
        // childList finds children by name, and the hit volume is the child whose name was passed
        // at creation.
        Assert.Same(volume, Bullet.childList["Bullet"]);
        Assert.True(Bullet.childList.ContainsKey("Effect"));
        Assert.Equal("bolt(100)", _w.Eval("b:toString()"));
    }

    [Fact]
    public void FlyingBullet_HitsAMonsterThroughPhysics_AndTheScriptDeletesIt()
    {
        // This scene puts the goblin in the bullet's path and uses a callback that deletes the
        // bullet. The deletion therefore happens while the bullet is still reporting its own
        // contact.
        _w.Start("""
            hero = fm:CreateFightMember(1, "hero/knight", 0, 0, 0, 0, 0, 0)
            goblin = fm:CreateFightMember(2, "monster/goblin", 0, 0, 8, 0, 180, 0)
            goblin:SetNpcFlag(true)
            function callback_bullet_member_collision(b, m)
              heard["member:" .. b .. ">" .. m] = (heard["member:" .. b .. ">" .. m] or 0) + 1
              fm:DelFightBullet(b)
            end
            b = fm:CreateFightBullet(100, "bullets/bolt", 1, 12, "Bullet", 0, 0, 0, 0, 0, 0)
            b:SetMemberId(1)
            b:Move("line", 0, 0, 0)
            """);
        // Read before the flight, so the check below shows that deletion returns exactly one hold,
        // whatever the count was.
        var bundle = _w.Holds("bullets.ab");
        // Ninety frames are 1.5 s, enough for the bullet to reach the goblin 8 units away.
        _w.RunFrames(90);
        Assert.Equal(1, _w.Heard("member:100>2"));
        Assert.Null(_w.Fight.GetFightBullet(100));
        Assert.Equal(bundle - 1, _w.Holds("bullets.ab"));
        Assert.Empty(_w.Errors);
    }
}
