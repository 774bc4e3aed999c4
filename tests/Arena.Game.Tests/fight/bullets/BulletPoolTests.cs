/*
 * Covers the reuse of bullets: a deleted bullet is parked with its node hidden, and the next
 * bullet fired from the same template takes over both object and node. Tests delete one bullet,
 * create another under a new id and compare it with a newly built one, including contacts,
 * callbacks and calls through the old Lua handle. The counterpart is also checked: once scripts
 * have obtained or altered the node, the delete destroys it instead of parking it.
 * ParkedBulletCount shows which of the two happened, and releasing the fight must destroy live and
 * parked nodes alike.
 */
using System.Reflection;
using Arena.Engine.Physics;
using Arena.Game.Tests.fight.members;

namespace Arena.Game.Tests.fight.bullets;

public sealed class BulletPoolTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    private FightBullet Bullet(int id) => _w.Fight.GetFightBullet(id)!;

    private const string Fire = """fm:CreateFightBullet({0}, "bullets/bolt", 0, 10, "none", 0, 0, 0, 0, 0, 0)""";

    /// <summary>
    /// Yields a Lua expression rather than running it, so that it can be assigned to a variable or
    /// placed inside a function body or loop.
    /// </summary>
    private static string Create(int id) => string.Format(System.Globalization.CultureInfo.InvariantCulture, Fire, id);

    [Fact]
    public void Delete_KeepsTheNodeHidden_WithItsCollidersOutOfThePhysics_AndGivesTheBundleBack()
    {
        _w.Start("b = " + Create(100));
        var bullet = Bullet(100);
        var node = bullet.bullet!;
        var physics = Arena.Engine.World.RequireCurrent().GetOrAddSystem<PhysicsWorld>();
        // Counted while the bullet is live, because the checks after the delete compare against
        // this number and against the bundle holds below.
        var colliders = physics.ColliderCount;
        var holds = _w.Holds("bullets.ab");
        _w.Do("fm:DelFightBullet(100)");
        Assert.True(node.IsAlive);
        Assert.False(node.ActiveSelf);
        Assert.DoesNotContain("(100)", node.Name, StringComparison.Ordinal);
        // The physics must lose one collider for each hit volume of the parked bullet, or a hidden
        // bullet could still be touched.
        Assert.Equal(colliders - reusedVolumes(bullet), physics.ColliderCount);
        Assert.False(bullet.IsSubscribed);
        Assert.Equal(holds - 1, _w.Holds("bullets.ab"));
        Assert.Equal("nil", _w.Eval("fm:GetFightBullet(100)"));
        Assert.Equal(1, _w.Fight.ParkedBulletCount);
    }

    private static int reusedVolumes(FightBullet b) => b.bulletList.Count;

    /// <summary>Every field but the node, what was found on it and the cached delegates.</summary>
    private static readonly HashSet<string> Structural =
    [
        "bullet", "childList", "bulletList", "initParticleList", "_bodyRelay", "_relays",
        "_handlers",
        // Compared by content below, or differing by design between two bullets.
        "mTimer", "effectQueue", "id", "RandomValue", "assetBundleName", "_life",
        // The bullet's place in the frame hook: where it was subscribed, not state of its own.
        "_hookSlot",
    ];

    [Fact]
    public void AReusedBullet_StartsFromTheStateOfANewOne()
    {
        // Sets as much state as possible away from its defaults, with several motions running at
        // once, so that any field the reuse forgets to reset shows up in the comparison below.
        _w.Start($$"""
            hero = fm:CreateFightMember(1, "hero/knight", 0, 0, -20, 0, 0, 0)
            b = {{Create(100)}}
            b:SetPosition(3, 1, 4)
            b:SetEuler(0, 45, 0)
            b:SetMemberId(1)
            b:SetEnemyId(1)
            b:SetCanTrace(true)
            b:SetCanTrigger(false)
            b:SetDelayTime(0.01)
            b:SetBulletSpeed(7)
            b:TrunBack()
            b:TransverseMove(3)
            b:SetBulletVerticalHeight(2)
            b:SetIsStopCurve(true)
            b:SetBulletFixedAngle(true, 1, 2, 3)
            b:SetTriggerStayInterval(4)
            b:SetSceneFullName("map")
            b:setTestState(1)
            b:Move("line_2", 5, 1, 9)
            b:MoveLine(10, 60, { x = 1, y = 0, z = 0 })
            b:MovePingpong({ x = 0, y = 0, z = 9 }, 2)
            b:ButtleMove(1, 10, 2)
            b:TryBoundMove({ x = 0, y = 0, z = 0 }, { x = 9, y = 0, z = 9 }, 3)
            """);
        // Running some frames lets the step itself change fields too, beyond what the setters
        // wrote.
        _w.RunFrames(5);
        var deleted = Bullet(100);
        var usedNode = deleted.bullet;
        _w.Do("fm:DelFightBullet(100)");
        _w.Do("r = " + Create(101));
        var reused = Bullet(101);
        // Both object and node have to be the old ones; otherwise the comparison would only set
        // two new bullets side by side.
        Assert.Same(usedNode, reused.bullet);
        Assert.Same(deleted, reused);
        // The pool is empty now: this one is new.
        _w.Do("f = " + Create(102));
        var fresh = Bullet(102);
        Assert.NotSame(reused, fresh);

        const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Reflection picks up any instance field added to FightBullet later. Such a field has to
        // be reset on reuse, or be listed in Structural if it may rightly differ between two
        // bullets.
        foreach (var f in typeof(FightBullet).GetFields(Instance))
        {
            // Delegates are skipped only when the field name starts with an underscore; other
            // delegate fields are compared, so a callback left over from the previous life would
            // fail here.
            if (Structural.Contains(f.Name) || typeof(Delegate).IsAssignableFrom(f.FieldType) && f.Name.StartsWith('_')) continue;
            var (a, b) = (f.GetValue(fresh), f.GetValue(reused));
            // The block of step fields is compared field by field, under the names they stand for.
            if (f.FieldType.IsNested && f.FieldType.DeclaringType == typeof(FightBullet) && f.FieldType.IsValueType && !f.FieldType.IsEnum)
            {
                // Going through the struct field by field lets the failure message name the one
                // that differs, and lets Structural exclude single entries.
                foreach (var inner in f.FieldType.GetFields(Instance))
                {
                    if (Structural.Contains(inner.Name)) continue;
                    Assert.True(Equals(inner.GetValue(a), inner.GetValue(b)), $"{inner.Name}: new {inner.GetValue(a)}, reused {inner.GetValue(b)}");
                }
                continue;
            }
            Assert.True(Equals(a, b), $"{f.Name}: new {a}, reused {b}");
        }
        // Running and newly added timers are summed, since a leftover in either collection would
        // act on the new bullet.
        Assert.Equal(fresh.mTimer.Timehelp.Count + fresh.mTimer.mAddtime.Count, reused.mTimer.Timehelp.Count + reused.mTimer.mAddtime.Count);
        Assert.Empty(reused.effectQueue);
        Assert.Equal(fresh.assetBundleName, reused.assetBundleName);
        Assert.Equal(101, reused.id);
        Assert.Equal(fresh.bulletList.Count, reused.bulletList.Count);
        Assert.Equal(fresh.childList.Keys.Order(), reused.childList.Keys.Order());

        var node = reused.bullet!;
        // The two names may differ in the id alone, so 102 is swapped for 101 before comparing.
        Assert.Equal(fresh.bullet!.Name.Replace("102", "101", StringComparison.Ordinal), node.Name);
        Assert.Equal(_w.Eval("f:toString()").Replace("102", "101", StringComparison.Ordinal), _w.Eval("r:toString()"));
        Assert.Equal(_w.Vec("f:GetPosition()"), _w.Vec("r:GetPosition()"));
        Assert.Equal(_w.Vec("f:GetEuler()"), _w.Vec("r:GetEuler()"));
        Assert.Equal(_w.Vec("f:GetScale()"), _w.Vec("r:GetScale()"));
        Assert.True(node.ActiveSelf);
        Assert.True(reused.IsSubscribed);
        // The deleted bullet's handle reaches nothing, as after any delete, though the object lives on.
        Assert.Equal("false", _w.Eval("b == r or rawequal(b, r)"));
        // Looking the bullet up again must return the very same Lua handle that its creation
        // returned.
        Assert.Equal("true", _w.Eval("rawequal(r, fm:GetFightBullet(101))"));
        // The stale handle tries to move, hide, speed up and steer the bullet. The checks below
        // show that the reused object keeps speed 10, has no live timer and stays visible where it
        // was.
        _w.Do("b:SetPosition(9, 9, 9) b:SetActive(false) b:SetBulletSpeed(99) b:Move('line_2', 1, 1, 1) b:ButtleMove(1, 10, 2)");
        Assert.Equal("0.00,0.00,0.00", _w.Vec("b:GetPosition()"));
        // The old handle still knows its id of 100 but otherwise answers like a bullet without a
        // node.
        Assert.Equal("100 false nil nil", _w.Eval("b.id .. ' ' .. tostring(b:IsAvtive()) .. ' ' .. tostring(b:GetBullet()) .. ' ' .. tostring(b:toString())"));
        Assert.Equal(10, reused.speed);
        Assert.Equal(0, reused.mTimer.LiveTimerCount);
        Assert.Equal(_w.Vec("f:GetPosition()"), _w.Vec("r:GetPosition()"));
        Assert.True(node.ActiveSelf);
        foreach (var volume in reused.bulletList)
        {
            // The trigger on a hit volume carries the bullet id that contacts are reported under,
            // so it must be renumbered on reuse, and the collider has to be switched on again.
            Assert.Equal(101, volume.GetComponent<TriggerEvent>()!.id);
            Assert.True(volume.GetComponent<BoxCollider>()!.IsActiveAndEnabled);
        }
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void AReusedBullet_ReportsItsContactsUnderItsNewId()
    {
        _w.Start($$"""
            goblin = fm:CreateFightMember(2, "monster/goblin", 0, 0, 6, 0, 0, 0)
            goblin:SetNpcFlag(true)
            b = {{Create(100)}}
            """);
        _w.Do("fm:DelFightBullet(100)");
        _w.Do("r = " + Create(101));
        // An empty pool proves that 101 took over the parked bullet, without which the contact
        // checks would say nothing about reuse.
        Assert.Equal(0, _w.Fight.ParkedBulletCount);
        _w.RunFrames(2);
        var goblin = _w.Fight.GetFightMember(2)!.boxCollider!.Node.Position;
        // Invariant formatting keeps a decimal point in the numbers; a culture that writes a comma
        // would change the argument list in the Lua call.
        _w.Do(FormattableString.Invariant($"r:SetPosition({goblin.X}, {goblin.Y + 0.9f}, {goblin.Z})"));
        _w.RunFrames(3);
        Assert.Equal(1, _w.Heard("member:101>2"));
        Assert.Equal(0, _w.Heard("member:100>2"));
    }

    [Fact]
    public void ABulletDeletedAndFiredAgainInsideItsOwnCallback_StartsItsNextLifeClean()
    {
        // At speed 6000 a frame covers 100 units, so the limit of 50 is passed at once. The
        // callback then deletes and refires while the old bullet's step is still on the stack.
        _w.Start($$"""
            b = {{Create(100)}}
            b:SetBulletFixedAngle(true, 0, 90, 0)
            b:SetBulletSpeed(6000)
            b:Move("line_2", 0, 0, 30)
            function callback_bullet_outrange(id)
              heard["out:" .. id] = (heard["out:" .. id] or 0) + 1
              if id == 100 then
                fm:DelFightBullet(100)
                r = {{Create(101)}}
              end
            end
            """);
        var first = Bullet(100);
        _w.RunFrames(3);
        Assert.Same(first, Bullet(101));
        Assert.Equal(1, _w.Heard("out:100"));
        // Whatever is left of the interrupted step must not reach the new life: no second report,
        // no movement, and no turn to the 90 degrees queued for bullet 100.
        Assert.Equal(0, _w.Heard("out:101"));
        Assert.Equal("0.00,0.00,0.00", _w.Vec("r:GetPosition()"));
        Assert.Equal("0.00,0.00,0.00", _w.Vec("r:GetEuler()"));
        Assert.Equal("false 100 101", _w.Eval("tostring(b == r) .. ' ' .. b.id .. ' ' .. r.id"));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void ANodeBuiltThroughADeletedBulletsHandle_GoesWithTheNextUseOfSuchAHandle()
    {
        // Initialize through the dead handle does build a node, named after the 7 passed in, but
        // that node belongs to no bullet in the fight.
        _w.Start($$"""
            b = {{Create(100)}}
            fm:DelFightBullet(100)
            r = {{Create(101)}}
            b:Initialize(7, "bullets/bolt", { x = 0, y = 0, z = 0 }, 10, { x = 0, y = 0, z = 0, w = 1 }, { x = 0, y = 0, z = 0 })
            """);
        var world = Arena.Engine.World.RequireCurrent();
        var zombie = world.FindNode("bolt(7)");
        Assert.NotNull(zombie);
        // Merely using the dead handle again is what clears the stray node away; its answers stay
        // those of a deleted bullet, and bullet 101 is untouched.
        _w.Do("assert(b.id == 100 and b:GetBullet() == nil)");
        Assert.False(zombie!.IsAlive);
        Assert.Null(world.FindNode("bolt(7)"));
        Assert.True(_w.Fight.GetFightBullet(101)!.IsAvtive());
    }

    /// <summary>
    /// The first four cases hand a node to scripts, which might keep a reference to it. The others
    /// change the node or its volumes in ways that would otherwise carry over into the next bullet.
    /// </summary>
    [Theory]
    [InlineData("node = b:GetBullet()")]
    [InlineData("node = b:GetBulletParentNode()")]
    [InlineData("node = b:GetChild('Bullet')")]
    [InlineData("node = b:GetMemberChild('Bullet')")]
    [InlineData("b:SetScale(2)")]
    [InlineData("b:SetName('mine')")]
    [InlineData("b:SetRotate(true, 0, 10, 0)")]
    [InlineData("b:SetColor(1, 0, 0, 0.5)")]
    [InlineData("b:SetBulletColider('Col', 1, 2, false)")]
    public void ABulletWhoseNodeScriptsSawOrChanged_IsDestroyed_NotReused(string use)
    {
        _w.Start($$"""
            b = {{Create(100)}}
            {{use}}
            """);
        var node = Bullet(100).bullet!;
        _w.Do("fm:DelFightBullet(100)");
        Assert.False(node.IsAlive);
        Assert.Equal(0, _w.Fight.ParkedBulletCount);
        _w.Do("r = " + Create(101));
        Assert.NotSame(node, Bullet(101).bullet);
    }

    [Fact]
    public void Release_LeavesNoBulletNodeAlive_LiveOrKept()
    {
        _w.Start($$"""
            for i = 1, 6 do {{Create(0).Replace("(0,", "(i,", StringComparison.Ordinal)}} end
            fm:DelFightBullet(2)
            fm:DelFightBullet(4)
            """);
        // Ids 2 and 4 can no longer be looked up, so they hold null here; their parked nodes are
        // covered by the scene search below.
        var nodes = Enumerable.Range(1, 6).Select(i => i is 2 or 4 ? null : Bullet(i).bullet).ToList();
        Assert.Equal(2, _w.Fight.ParkedBulletCount);
        // Despite its name, this holds the number of live bullets: 6 created less 2 deleted leaves
        // 4.
        var parked = _w.Fight.BulletDict.Values.Count;
        Assert.Equal(4, parked);
        // Parked nodes remain scene roots whose names start with "bolt", so the search finds all
        // 6. It has to run before the release, while the nodes are still in the scene.
        var all = Arena.Engine.World.RequireCurrent().Scenes.LoadedScenes.SelectMany(s => s.GetRootNodes()).Where(n => n.Name.StartsWith("bolt", StringComparison.Ordinal)).ToList();
        Assert.Equal(6, all.Count);
        _w.Do("fm:Release()");
        Assert.All(all, n => Assert.False(n.IsAlive));
        Assert.Equal(0, _w.Fight.ParkedBulletCount);
        Assert.Empty(_w.Fight.BulletDict);
        Assert.All(nodes, n => Assert.True(n is null || !n.IsAlive));
    }
}
