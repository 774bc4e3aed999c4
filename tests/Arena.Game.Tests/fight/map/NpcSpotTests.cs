/*
 * Exercises how the fight manager picks cells for NPCs on an area grid, hands them out one at a
 * time and turns a cell number into a position. Cells are numbered row by row, so with width 9
 * cell 38 is row 4, column 2. Ordinary maps have their records in npcPosInfo, the endless dungeon
 * in endlessDungeonPosInfo. Set-up through a script finishes some frames later, so those tests run
 * frames before they read a record.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Physics;

namespace Arena.Game.Tests.fight.map;

public sealed class NpcSpotTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Spots_SkipTheBorderRows_AndTakenNeighbours_InCellOrder()
    {
        // Zero marks a free cell. The chooser writes 1 into the cells it picks, so the grid is
        // both its input and a record of its result.
        var grid = new List<int>(new int[9 * 12]);

        var spots = FightManager.ChooseNpcSpots(grid, 9);

        Assert.Equal(38, spots[0]);   // row 4, column 2
        Assert.Equal(40, spots[1]);   // (4, 3) has its left neighbour taken; (4, 4) is next
        Assert.All(spots, s => Assert.Equal(1, grid[s]));
        // Both bounds are inclusive: rows 4 to 9 out of 0 to 11, and below it columns 2 to 6 out
        // of 0 to 8.
        Assert.All(spots, s => Assert.InRange(s / 9, 4, 12 - 3));
        Assert.All(spots, s => Assert.InRange(s % 9, 2, 9 - 3));
        Assert.Equal(grid.Count(v => v == 1), spots.Count);
    }

    [Fact]
    public void Setup_ThroughTheScripts_UsesTheSegmentsArea_AfterAFrameAndAPause()
    {
        var segment = new Node("Seg");
        var area = new Node(segment, "NPC");
        // The fractions are dropped, so a side of 9.6 counts as 9 columns, not 10.
        area.AddComponent<BoxCollider>().Size = new Vector3(9.6f, 1, 12.2f);
        _w.Fight.AddScene("level/a", segment);
        _w.RunScript("APP.FightManager:init_random_npc_pos_info('level/a')");

        Assert.False(_w.Fight.npcPosInfo.ContainsKey("level/a"));
        _w.RunFrames(2);
        var info = _w.Fight.npcPosInfo["level/a"];
        // Built with the same whole cells it is read with: 9 wide, 12 rows.
        Assert.Equal((9, 12, 108), (info.width, info.height, info.grids.Count));
        Assert.Empty(info.npcGrids);

        // The record exists before its spots do; the list is filled only during these later
        // frames.
        _w.RunFrames(25);
        Assert.Equal(38, info.npcGrids[0]);
        Assert.Equal(40, info.npcGrids[1]);
        var first = _w.Eval("APP.FightManager:GetNpcGridIndex('level/a')");
        Assert.DoesNotContain(int.Parse(first, System.Globalization.CultureInfo.InvariantCulture), info.npcGrids);
    }

    [Fact]
    public void ObstacleGrid_IsShared_SoSpotsAvoidObstacles()
    {
        // The obstacle at x 2, z 5 lands in cell 5 * 9 + 2 = 47, one row below cell 38. The layout
        // is loaded first, so the NPC record can take over the map's own list.
        MapArea.Build(9, 12);
        _w.RunScript("""
            local fm = APP.FightManager
            fm:load_obstacle_formConfig("m", '[{"x": 2, "y": 0, "z": 5, "obstacle": 3}]')
            fm:init_random_npc_pos_info("m")
            """);
        _w.RunFrames(30);

        var info = _w.Fight.npcPosInfo["m"];
        Assert.Same(_w.Fight.maps["m"].grids, info.grids);
        Assert.DoesNotContain(38, info.npcGrids); // its lower neighbour (5, 2) holds the obstacle
        Assert.All(info.npcGrids, s => Assert.Equal(1, info.grids[s]));
    }

    [Fact]
    public void WithoutSpots_TheLastFreeCellIsHandedOutOnce_ThenMinusOne()
    {
        _w.RunScript("");
        var grid = Enumerable.Repeat(2, 12).ToList();
        grid[7] = 0;
        // No spots are supplied, so a request has to find a 0 in the grid itself; cell 7 is the
        // only one.
        _w.Fight.npcPosInfo["one"] = new MapPosInfo { mapID = "one", width = 4, height = 3, grids = grid };

        Assert.Equal("7", _w.Eval("APP.FightManager:GetNpcGridIndex('one')"));
        Assert.Equal(1, grid[7]);
        Assert.Equal("-1", _w.Eval("APP.FightManager:GetNpcGridIndex('one')"));
        Assert.Equal("-1", _w.Eval("APP.FightManager:GetNpcGridIndex('unknown')"));
        // Cell 7 is row 1, column 3. Less half of width 4 and height 3, that gives x = 3 - 2 = 1
        // and z = 1 - 1.5 = -0.5.
        Assert.Equal("(1.0, 0.0, -0.5)", _w.Eval("(function(p) return string.format('(%.1f, %.1f, %.1f)', p.x, p.y, p.z) end)(APP.FightManager:NpcGridIndexPosition(7, 'one'))"));
    }

    [Fact]
    public void EndlessDungeon_AreasHandOutTheirNumbers_NeverTheLastOfALongerList()
    {
        var segment = new Node("Dungeon");
        var npc1 = new Node(segment, "Npc1") { Position = new Vector3(10, 0, 0) };
        npc1.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
        new Node(segment, "Npc3") { Position = new Vector3(-10, 0, 0) };
        _w.Fight.AddScene("dungeon", segment);
        _w.RunScript("APP.FightManager:InitEndlessDungeonNpcPosInfo('dungeon')");
        _w.RunFrames(2);

        var record = _w.Fight.endlessDungeonPosInfo["dungeon"];
        Assert.Equal(new[] { 1, 2, 3, 4 }, record.grids);
        Assert.Equal(new Vector3(-10, 0, 0), record.posInfo3.nodePos);
        Assert.Equal(segment.Position, record.posInfo2.nodePos);   // a missing area node is the segment itself
        Assert.Equal("Npc4", record.posInfo4.nodeName);

        var area = record.posInfo1.npcGrids;
        area.RemoveRange(2, 2);                                           // two left: 1, 2
        // With 1 and 2 left the last number is barred, so the random draw can only give 1.
        Assert.Equal("1", _w.Eval("APP.FightManager:GetEndlessDungeonNpcGridIndex('dungeon', 1)"));
        // Area 9 is answered from area 1, and a number that stands alone may be drawn.
        Assert.Equal("2", _w.Eval("APP.FightManager:GetEndlessDungeonNpcGridIndex('dungeon', 9)"));  // one left
        Assert.Equal("0", _w.Eval("APP.FightManager:GetEndlessDungeonNpcGridIndex('dungeon', 1)"));  // empty
        Assert.Equal("-1", _w.Eval("APP.FightManager:GetEndlessDungeonNpcGridIndex('elsewhere', 1)"));

        // A draw from a full area never takes its last number.
        for (var i = 0; i < 3; i++) Assert.NotEqual("4", _w.Eval("APP.FightManager:GetEndlessDungeonNpcGridIndex('dungeon', 2)"));
        Assert.Equal(new[] { 4 }, record.posInfo2.npcGrids);

        // Setting up again refills the lists inside the existing record. Each area needs its own
        // copy, or a draw would also shorten the list in grids.
        _w.Do("APP.FightManager:InitEndlessDungeonNpcPosInfo('dungeon')");
        _w.RunFrames(2);
        Assert.Same(record, _w.Fight.endlessDungeonPosInfo["dungeon"]);
        Assert.Equal(new[] { 1, 2, 3, 4 }, record.posInfo1.npcGrids);
        Assert.NotSame(record.grids, record.posInfo1.npcGrids);
    }

    /// <summary>
    /// The offset is column - 1 and row - 1 on a 2 by 2 grid: index 2 is column 0, row 1, so x = 10
    /// - 1 and z = 0. Area 7 is answered from area 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 10f - 1f, -1f)]
    [InlineData(3, 1, 10f + 0f, 0f)]
    [InlineData(3, 3, -10f + 0f, 0f)]
    [InlineData(2, 7, 10f - 1f, 0f)]
    public void EndlessDungeonPosition_IsTheCellAroundTheAreaNode(int index, int posId, float x, float z)
    {
        _w.RunScript("");
        // The nested braces set nodePos on area objects the record has already made; they don't
        // create new ones.
        _w.Fight.endlessDungeonPosInfo["d"] = new MapEndlessDungeonPosInfo
        {
            width = 2, height = 2,
            posInfo1 = { nodePos = new Vector3(10, 0, 0) },
            posInfo3 = { nodePos = new Vector3(-10, 0, 0) },
        };

        var p = _w.Fight.NpcGridIndexEndlessDungeonPosition(index, "d", posId);

        Assert.Equal(new Vector3(x, 0, z), p);
        Assert.Equal(Vector3.Zero, _w.Fight.NpcGridIndexEndlessDungeonPosition(index, "none", posId));
    }
}
