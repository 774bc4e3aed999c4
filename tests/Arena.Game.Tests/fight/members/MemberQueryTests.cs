/*
 * Checks the fight manager's area searches, point formulas, distance and sight tests, pushes
 * against walls, viewport test and path scan. Most calls go through Lua, and Eval, Vec or Num turn
 * the answer into text or a number to compare. The area searches share the list ArearMember, which
 * the next search fills anew, so a result has to be read before another search runs. Walls and
 * crates are real colliders that have to be in place before the query or push that should meet
 * them.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;

namespace Arena.Game.Tests.fight.members;

public sealed class MemberQueryTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    // The fan from (0, 0, 0) to (0, 0, 1), radius 5, half-opening 30: members by place and kind.
    [Theory]
    [InlineData(0f, 4f, false, true)]
    [InlineData(3f, 1f, false, false)]
    [InlineData(0f, 7f, false, false)]
    [InlineData(0f, 30f, true, false)]
    [InlineData(15f, 1f, true, true)]
    public void Fan_TakesMembersInsideIt_AndBossesWithinTwentyUnits(float x, float z, bool boss, bool inside)
    {
        // The goblin at (3, 1) is within radius 5 but about 72 degrees off the axis, beyond the 30
        // allowed. The boss at (15, 1) fails both limits, yet counts because it is about 15 units
        // away, under 20.
        _w.RunScript($$"""
            local fm = APP.FightManager
            local m = fm:CreateFightMember(5, "monster/goblin", {{x}}, 0, {{z}}, 0, 0, 0)
            m:SetBoss({{(boss ? "true" : "false")}})
            found = fm:GetFanArearMember({ x = 0, y = 0, z = 0 }, { x = 0, y = 0, z = 1 }, 5, 30)
            """);
        Assert.Equal(inside ? "1" : "0", _w.Eval("#found"));
        Assert.Equal(inside ? "1" : "0", _w.Eval("APP.FightManager.ArearMember.Count"));
    }

    [Fact]
    public void MemberFan_AndCircle_UseTheSameList_AndTheCircleKeepsNearBosses()
    {
        // The fan's ids are copied to text before the circle search, which overwrites the same
        // list. Boss 9 is 12 units out, beyond the fan's radius of 6, and gets in by the rule for
        // near bosses.
        _w.RunScript("""
            local fm = APP.FightManager
            hero = fm:CreateFightMember(1, "hero/knight", 0, 0, 0, 0, 0, 0)
            ahead = fm:CreateFightMember(2, "monster/goblin", 0, 0, 3, 0, 0, 0)
            behind = fm:CreateFightMember(3, "monster/goblin", 0, 0, -3, 0, 0, 0)
            boss = fm:CreateFightMember(9, "monster/orc_boss", 12, 0, 0, 0, 0, 0)
            boss:SetBoss(true)
            fan = fm:GetFanArearMember(1, 6, 45, 0)
            fanText = ""
            for i = 0, fan.Count - 1 do fanText = fanText .. fan[i] .. " " end
            circle = fm:GetFanArearMemberToCircular(0, 0, 10, 0)
            """);
        Assert.Equal("2 9 ", _w.Eval("fanText"));
        // Lua may hold one C# list in two wrappers, so equality is accepted as well as raw
        // identity.
        Assert.Equal("true", _w.Eval("rawequal(circle, fan) or circle == fan"));
        Assert.Equal("1", _w.Eval("circle.Count"));
        Assert.Equal(9, _w.Fight.ArearMember[0]);
    }

    [Fact]
    public void Points_MatchTheirFormulas()
    {
        _w.RunScript("fm = APP.FightManager");
        // An exact right angle would give x = 0. The 0.0080 matches a conversion with 3.14 for pi:
        // 10 * cos(90 * 3.14 / 180).
        Assert.Equal("0.0080,0.0000,10.0000", _w.Vec("fm:GetRoundPosition({ x = 0, y = 0, z = 0 }, 10, 90)", 4));
        // Both calls step 2 units sideways from the line between the points. This one starts at
        // the second point and keeps its height of 5; the 4Start form below starts at the first.
        Assert.Equal("2.00,5.00,10.00", _w.Vec("fm:GetDirectionPosition({ x = 0, y = 0, z = 0 }, { x = 0, y = 5, z = 10 }, 2, 90)"));
        Assert.Equal("2.00,0.00,0.00", _w.Vec("fm:GetDirectionPosition4Start({ x = 0, y = 0, z = 0 }, { x = 0, y = 5, z = 10 }, 2, 90)"));
        Assert.Equal("2.00,4.00,6.00", _w.Vec("fm:GetTargetPoint({ x = 0, y = 0, z = 0 }, { x = 1, y = 2, z = 3 }, 2)"));
        Assert.Equal("5.00", _w.Eval("string.format('%.2f', fm:GetDistance(0, 0, 0, 3, 4, 0))"));
        // Only the bound is checked: the point may lie anywhere up to 2 units from the centre.
        Assert.True(_w.Num("(function(p) return math.sqrt(p.x * p.x + p.z * p.z) end)(fm:GetPositionAround(0, 1, 0, 2))") <= 2f);
    }

    [Fact]
    public void Distances_AndSight_BetweenMembers()
    {
        _w.RunScript("""
            fm = APP.FightManager
            a = fm:CreateFightMember(1, "monster/goblin", 0, 0, 0, 0, 0, 0)
            b = fm:CreateFightMember(2, "monster/goblin", 0, 0, 6, 0, 0, 0)
            """);
        Assert.Equal("6.00", _w.Eval("string.format('%.2f', fm:GetClosestFightManager(1, 2, 'Root'))"));
        // An unknown member gives the distance 9999 and a log line, not an exception, so callers
        // looking for the nearest member see it as far away.
        Assert.Equal("9999", _w.Eval("string.format('%d', fm:GetClosestFightManager(1, 77, 'Root'))"));
        Assert.Contains(_w.Test.Lines, l => l.Message.StartsWith("GetClosestFightManager=ERR=:", StringComparison.Ordinal));
        Assert.True(_w.Num("fm:GetClosestFightManager(1, 2, 'Head')") > 6f);
        Assert.Equal("true", _w.Eval("fm:CheckNoObstacleMember(1, 2)"));

        _w.Do("""crate = fm:CreateFightObstacle(30, "obstacle/crate", 0, 0, 3, 0, 0, 0)""");
        _w.RunFrames(3);
        Assert.Equal("false", _w.Eval("fm:CheckNoObstacleMember(1, 2)"));
        // True means that something was hit, the opposite sense of CheckNoObstacleMember. The
        // crate at z = 3 stands between the two members.
        Assert.Equal("true", _w.Eval("fm:SphereCast({ x = 0, y = 0.5, z = 6 }, 0.3, -1, { x = 0, y = 0, z = 0 })"));
        Assert.Equal("1", _w.Eval("fm:OverlapMemberInSphere(0, 1, 6, 1).Count"));
        Assert.Equal("2", _w.Eval("fm:OverlapMemberInSphere(0, 1, 6, 1)[0]"));
    }


    [Theory]
    [InlineData(false, false, 2.5f)]
    [InlineData(false, true, 4.5f)]
    [InlineData(true, false, 10f)]
    public void PushByRay_StopsAtTheWall_OrTwoBeyondForAHitBack(bool outWall, bool hitBack, float endZ)
    {
        // The wall is 1 deep around z = 3, so its near face is at 2.5. A plain push ends there, a
        // hit-back ends 2 further at 4.5, and outWall ignores the wall and reaches 10.
        MemberScript.Wall(new Vector3(0, 0.5f, 3), new Vector3(20, 4, 1));
        _w.RunScript($$"""
            m = APP.FightManager:CreateFightMember(4, "monster/goblin", 0, 0.5, 0, 0, 0, 0)
            ended = APP.FightManager:DoMoveToPosition(m:GetGameObject(), 0, 0.5, 10, 0.2, 0, 0, 0, 0, {{(outWall ? "true" : "false")}}, {{(hitBack ? "true" : "false")}}, false)
            """);
        Assert.Equal(endZ, _w.Num("ended.z"), 2);
        _w.RunFrames(20);
        Assert.Equal(endZ, _w.Fight.GetFightMember(4)!.member!.Position.Z, 2);
        // A nil object moves nothing and returns the zero vector.
        Assert.Equal("0.00,0.00,0.00", _w.Vec("APP.FightManager:DoMoveToPosition(nil, 0, 0, 10, 0.2, 0, 0, 0, 0, false, false, false)"));
    }

    [Fact]
    public void PushBySphere_StopsWhereTheSphereMeetsTheWall_AndTheStoredPointMoves()
    {
        MemberScript.Wall(new Vector3(0, 0.5f, 3), new Vector3(20, 4, 1));
        _w.RunScript("""
            m = APP.FightManager:CreateFightMember(4, "monster/goblin", 0, 0.5, 0, 0, 0, 0)
            ended = APP.FightManager:DoMoveToSphereCast(m:GetGameObject(), 0, 0.5, 10, 0.2, 0, 0, 0, 0, false, 0.5, true)
            stored = APP.FightManager:SetDoMoveToPosition(m:GetGameObject(), 0, 0, 0, 1, 2, 3)
            """);
        // The end is the contact point on the wall's near face, 3 - 0.5 = 2.5, with no sphere
        // radius taken off.
        Assert.Equal(2.5f, _w.Num("ended.z"), 2);
        Assert.Equal("1.00,2.00,3.00", _w.Vec("APP.FightManager.doMovePostion"));
    }

    [Fact]
    public void ViewportTest_IsFalseAtTheCentre_AndTrueBehindTheEdge()
    {
        _w.LoadArena();
        _w.RunScript("fm = APP.FightManager");
        _w.RunFrames(1);
        var cam = Arena.Engine.Rendering.Camera.Main!;
        var centre = cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 10f));
        Assert.Equal("false", _w.Eval($"fm:CheckIsCameraRange({F(centre.X)}, {F(centre.Y)}, {F(centre.Z)})"));
        // The visible viewport runs from 0 to 1, so 1.5 lies beyond the right edge. The method
        // answers true for points outside the view, whatever its name suggests.
        var outside = cam.ViewportToWorldPoint(new Vector3(1.5f, 0.5f, 10f));
        Assert.Equal("true", _w.Eval($"fm:CheckIsCameraRange({F(outside.X)}, {F(outside.Y)}, {F(outside.Z)})"));
    }

    /// <summary>
    /// A culture with a decimal comma would write 0,5, which Lua reads as two arguments.
    /// </summary>
    private static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void PathScan_CentresTheFirstGraph()
    {
        _w.RunScript("""m = APP.FightManager:CreateFightMember(4, "monster/goblin", 3, 0, 7, 0, 0, 0)""");
        _w.Do("APP.FightManager:ScenePathScan(m:GetGameObject(), true)");
        var nav = _w.World.GetOrAddSystem<Arena.Engine.Navigation.NavigationSystem>();
        Assert.Equal(new Vector3(3, 0, 7), nav.Graphs[0].Center);
        var version = nav.Version;
        // The graph's centre changes within the call, but the scan finishes later and shows itself
        // by a new version, so the test runs the host until then or for ten seconds.
        Assert.True(_w.Test.Host.RunUntil(() => nav.Version != version, TimeSpan.FromSeconds(10)));
    }
}
