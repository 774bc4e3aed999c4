/*
 * Checks the fight manager's position queries: points along a member's line of sight, obstacle
 * tests between two points, random or nearest cells of a given value, cell-to-position conversion
 * and the camera's range. Grid-based tests store a small map directly in maps, while the line
 * tests place real colliders and run a frame before they query. Positions lie around the middle of
 * the grid, at column less half the width and row less half the height. Some queries are made from
 * a script too, to check what the script side receives.
 */
using System.Globalization;
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;

namespace Arena.Game.Tests.fight.map;

public sealed class PositionTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Writes points as x,z pairs with at most two decimals and leaves out y, in the order given.
    /// </summary>
    private static string Points(IEnumerable<Vector3> points) =>
        string.Join(" ", points.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.X:0.##},{p.Z:0.##}")));

    /// <summary>
    /// Cells are given row by row, and the height follows from their number: 12 cells at width 4
    /// make 3 rows. The count should be a multiple of the width, because the division drops a
    /// remainder.
    /// </summary>
    private void Grid(string id, int width, params int[] cells) =>
        _w.Fight.maps[id] = new MapInfo { mapID = id, width = width, height = cells.Length / width, grids = [.. cells] };

    [Fact]
    public void LinePoints_StopAtTheFirstPointPastTheWall()
    {
        // The wall is 1 thick around x = 10.5, so its near face is at 10. With steps of 3, 9 is
        // still in front and 12 is the first point beyond, which is kept as the last.
        var wall = new Node("Wall") { Position = new Vector3(10.5f, 0, 0), Layer = Layers.NameToLayer("Wall") };
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 4, 4);
        var member = new Node("Member");
        member.LookAt(new Vector3(1, 0, 0));
        _w.RunScript("""
            function along(node) points = APP.FightManager:GetLinePosDict(node, 3) end
            """);
        _w.RunFrames(1);

        _w.Call("along", member);

        Assert.Equal("4", _w.Eval("#points"));
        Assert.Equal("3,0 6,0 9,0 12,0", Points(_w.Fight.GetLinePosDict(member, 3)));
        // The script indexes this list from zero, so points[3] is the fourth point.
        Assert.Equal("12.0", _w.Eval("string.format('%.1f', points[3].x)"));
    }

    [Fact]
    public void LinePoints_WithoutAWall_AimAtTheOrigin_AndStopAtThirty()
    {
        var behind = new Node("Member") { Position = new Vector3(-6, 0, 0) };
        behind.LookAt(new Vector3(1, 0, 0));
        var away = new Node("Away") { Position = new Vector3(0, 0, 0) };
        away.LookAt(new Vector3(0, 0, -1));
        _w.RunScript("");

        Assert.Equal("-4,0 -2,0 0,0", Points(_w.Fight.GetLinePosDict(behind, 2)));
        // Standing on the origin, the stop point is where it already is: no axis stops it.
        Assert.Equal(30, _w.Fight.GetLinePosDict(away, 1).Count);
        // A missing node gives an empty list, not an exception.
        Assert.Empty(_w.Fight.GetLinePosDict(null, 1));
    }

    [Fact]
    public void LineObstacle_SeesOnlyLayerTen()
    {
        var wall = new Node("Wall") { Position = new Vector3(5, 0, 0), Layer = 10 };
        wall.AddComponent<BoxCollider>();
        var crate = new Node("Crate") { Position = new Vector3(0, 0, 5) };
        crate.AddComponent<BoxCollider>();
        _w.RunScript("");
        _w.RunFrames(1);

        Assert.Equal("true", _w.Eval("APP.FightManager:GetLineObstacle(0, 0, 0, 10, 0, 0)"));
        // This line ends at x = 4, short of the wall around x = 5.
        Assert.Equal("false", _w.Eval("APP.FightManager:GetLineObstacle(0, 0, 0, 4, 0, 0)"));
        // The crate stands in the way at z = 5, but it was not put on layer 10.
        Assert.Equal("false", _w.Eval("APP.FightManager:GetLineObstacle(0, 0, 0, 0, 0, 10)"));
    }

    [Fact]
    public void RandomStyle_WithMoreAskedThanThere_ReturnsEveryCandidateOnce()
    {
        _w.RunScript("");
        Grid("g", 4,
            0, 2, 0, 0,
            2, 0, 0, 2,
            0, 0, 0, 0);

        var list = _w.Fight.GetRandomPositionList("g", 2, 10, 0, 1);

        // The 2s sit in cells 1, 4 and 7. Cell 7 is row 1, column 3, so x = 3 - 2 = 1 and z = 1 -
        // 1.5 = -0.5. Both sides are sorted because the order is random.
        Assert.Equal(new[] { "-1,-1.5", "-2,-0.5", "1,-0.5" }.Order(), Points(list).Split(' ').Order());
        Assert.Empty(_w.Fight.GetRandomPositionList("nothing", 2, 10, 0, 1));
        // Picking only reads the grid, so the three 2s must still be there.
        Assert.Equal(3, _w.Fight.maps["g"].grids.Count(v => v == 2));
    }

    [Fact]
    public void NearestStyle_PicksAmongTheTenTimesCountNearestToTheMember()
    {
        // The area is moved to x = 100 to show that the member's position is taken relative to it:
        // 108 becomes 8.
        MapArea.Build(20, 1, at: new Vector3(100, 0, 0));
        _w.RunScript("");
        Grid("row", 20, new int[20]);
        var member = new Node("Hero") { Position = new Vector3(100 + 8, 0, 0) };   // cell 18 (x = 8 in the grid)
        _w.Fight.PlacementMemberNode = id => id == 5 ? member : null;

        // A single draw could fall in range by luck, so twenty seeds are tried.
        for (var seed = 0; seed < 20; seed++)
        {
            RandomMap.GetInstance().Random = new Random(seed);
            var picked = _w.Fight.GetRandomPositionList("row", 0, 1, 5, 0);
            // Ten nearest to x = 8 are the cells at x = -1 .. 9 minus the farthest: whole-unit
            // distances 0..9 from x = 8 cover x = -1 .. 9 (eleven), cut to ten in cell order.
            Assert.InRange(Assert.Single(picked).X, -1f, 9f);
        }

        RandomMap.GetInstance().Random = new Random(1);
        // Member 99 resolves to no node. That is logged, and two different positions still come
        // back.
        var two = _w.Fight.GetRandomPositionList("row", 0, 2, 99, 0);
        Assert.Equal(2, two.Count);
        Assert.NotEqual(two[0], two[1]);
        Assert.Contains(_w.Test.Lines, l => l.Message.StartsWith("GetRandomPositionList: no member 99", StringComparison.Ordinal));
    }

    [Fact]
    public void CellPositions_AndFreeCells_ThroughTheScripts()
    {
        _w.RunScript("");
        Grid("c", 3,
            1, 0, 1,
            1, 1, 1);
        Assert.Equal("1", _w.Eval("APP.FightManager:GetIdleGridIndex('c')"));
        Assert.Equal("(-0.5, 0.0, -1.0)", _w.Eval("(function(p) return string.format('(%.1f, %.1f, %.1f)', p.x, p.y, p.z) end)(APP.FightManager:Index2Position(1, 'c', 1))"));
        // After the two calls the cell holds -1, no longer 0, so the next search for a free cell
        // finds none.
        Assert.Equal(-1, _w.Fight.maps["c"].grids[1]);
        Assert.Equal("-1", _w.Eval("APP.FightManager:GetIdleGridIndex('c')"));
        Assert.Equal("-1", _w.Eval("APP.FightManager:GetIdleGridIndex('none')"));
        Assert.Equal(Vector3.Zero, _w.Fight.Index2Position(4, "none", 1));
        Assert.Equal(new Vector3(-1.5f, 0, 0), _w.Fight.Index2Position(3, "c", 0));
    }

    [Fact]
    public void CameraRange_SpansTheGroundBox_AndReachesTheCamera()
    {
        _w.LoadArena();
        _w.RunFrames(1);
        var ground = _w.World.FindNode("Ground")!;
        ground.GetComponent<BoxCollider>()!.Center = new Vector3(1, 0, 0);
        ground.Position = new Vector3(2, 0, 0);
        _w.RunScript("range = APP.FightManager:GetScenceCameraRange('anything')");

        // The box centre is the node's 2 plus the collider's 1, so 3; the range reaches 5 to
        // either side, from -2 to 8.
        Assert.Equal("-2.0 8.0", _w.Eval("string.format('%.1f %.1f', range.x, range.y)"));

        _w.Do("APP.FightManager:SetRange(range.x, range.y)");
        Assert.Equal(new Vector2(-2, 8), _w.Fight.cameraCtrl!.rect);
    }
}
