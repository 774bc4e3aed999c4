/*
 * Checks how obstacle layouts get into the fight manager's maps: drawn at random from patterns,
 * read from JSON, or copied from a baked map on a scene node. An NPC area gives the grid its size,
 * so most tests build one before they load a layout. The grid holds one obstacle kind per cell,
 * row by row, with 0 for empty. For the random and JSON layouts the manager also calls a script
 * function per obstacle, and the tests replace it with a recorder to compare the calls with the
 * grid.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Logging;

namespace Arena.Game.Tests.fight.map;

public sealed class ObstacleLayoutTests : IDisposable
{
    /// <summary>
    /// Defines the global function the manager calls, which notes each call as kind@x,y,z; joined()
    /// returns the notes in call order. The blank last line ends the constant with a newline, so
    /// script text appended to it starts on a line of its own.
    /// </summary>
    private const string Recorder = """
        calls = {}
        function callback_create_game_obstacle(kind, x, y, z)
          calls[#calls + 1] = string.format("%d@%g,%g,%g", kind, x, y, z)
        end
        function joined() return table.concat(calls, " ") end

        """;

    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Evaluated anew on each use, so it also sees warnings logged after an earlier look.
    /// </summary>
    private IEnumerable<string> Warnings => _w.Test.Lines.Where(l => l.Type == LogType.Warning).Select(l => l.Message);

    [Fact]
    public void RandomLayout_IsStored_AndEveryObstacleCellIsReportedRowByRowAroundTheCentre()
    {
        MapArea.Build(10, 8);
        // The fixed seed makes the drawn layout repeatable.
        RandomMap.GetInstance().Random = new Random(3);
        _w.RunScript(Recorder + """
            APP.FightManager:create_random_obstacle("m1", 3, 4, "[[[1]], [[2, 2]]]", true)
            """);

        var map = _w.Fight.maps["m1"];
        Assert.Equal((10, 8, 80), (map.width, map.height, map.grids.Count));
        // The expected calls are rebuilt from the stored grid. Half the width and height come off,
        // so in this 10 by 8 area column 0, row 0 is reported at -5,0,-4.
        var expected = new List<string>();
        for (var i = 0; i < 8; i++)
            for (var j = 0; j < 10; j++)
                if (map.grids[i * 10 + j] > 0)
                    expected.Add(FormattableString.Invariant($"{map.grids[i * 10 + j]}@{j - 5},0,{i - 4}"));
        Assert.NotEmpty(expected);
        Assert.Equal(string.Join(" ", expected), _w.Eval("joined()"));
    }

    /// <summary>
    /// Covers an empty pattern list, an empty string, and a valid pattern with a row limit of 1 or
    /// a column limit of 0. The map is still stored, but with zeros only, and this counts as a
    /// warning, not an error.
    /// </summary>
    [Theory]
    [InlineData("[]", 3, 3)]
    [InlineData("", 3, 3)]
    [InlineData("[[[1]]]", 1, 3)]
    [InlineData("[[[1]]]", 3, 0)]
    public void NoPatterns_OrTooSmallALimit_LeaveAnEmptyLayout_WithAWarning(string patterns, int maxRow, int maxCol)
    {
        MapArea.Build(10, 10);
        _w.RunScript(Recorder);
        _w.Do($"APP.FightManager:create_random_obstacle('m2', {maxRow}, {maxCol}, '{patterns}', true)");

        Assert.All(_w.Fight.maps["m2"].grids, v => Assert.Equal(0, v));
        Assert.Equal("", _w.Eval("joined()"));
        Assert.Contains(Warnings, w => w.StartsWith("create_random_obstacle: map m2", StringComparison.Ordinal));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void NoNpcArea_PlacesNothing_WithAWarning()
    {
        // No area was built, so there is no size to make a grid from, and the map must not be
        // registered.
        _w.RunScript(Recorder + """APP.FightManager:create_random_obstacle("none", 3, 3, "[[[1]]]", true)""");

        Assert.False(_w.Fight.maps.ContainsKey("none"));
        Assert.Contains(Warnings, w => w.Contains("has no NPC area", StringComparison.Ordinal));
    }

    [Fact]
    public void JsonLayout_WrapsColumnsAndRows_SkipsCellsOutsideTheGrid_AndSurvivesAFailingCallback()
    {
        MapArea.Build(10, 6);
        // The wrapper notes the call before it raises an error for kind 9, so the recorder shows
        // both that call and whether the next element is still handled.
        _w.RunScript(Recorder + """
            local record = callback_create_game_obstacle
            function callback_create_game_obstacle(kind, x, y, z)
              record(kind, x, y, z)
              if kind == 9 then error("script trouble") end
            end
            APP.FightManager:load_obstacle_formConfig("m3", '[' ..
              '{"x": 12, "y": 1, "z": 2, "obstacle": 4},' ..
              '{"x": 3, "y": 0, "z": 7, "obstacle": 9},' ..
              '{"x": -1, "y": 0, "z": 1, "obstacle": 5},' ..
              '{"x": 0, "y": 0, "z": 0, "obstacle": 6}]')
            """);

        // On 10 columns and 6 rows, x 12 wraps to 12 - 10 = 2 and z 7 to 7 - 6 = 1. A negative x
        // isn't wrapped: -1 stays outside and its element is skipped.
        var grid = _w.Fight.maps["m3"].grids;
        Assert.Equal(4, grid[2 * 10 + 2]);
        Assert.Equal(9, grid[1 * 10 + 3]);
        Assert.Equal(6, grid[0]);
        Assert.Equal(3, grid.Count(v => v != 0));
        // JSON obstacles are reported at their wrapped cell numbers with y passed through, not
        // shifted around the centre as random ones are.
        Assert.Equal("4@2,1,2 9@3,0,1 6@0,0,0", _w.Eval("joined()"));
        Assert.Contains(Warnings, w => w.Contains("element 2 at (-1, 1) is outside the grid", StringComparison.Ordinal));
        Assert.Contains(_w.Errors, e => e.Contains("script trouble", StringComparison.Ordinal));
    }

    [Fact]
    public void ConfiguredArenaLayout_LoadsFromTheConfigurationArchive()
    {
        MapArea.Build(26, 26);
        _w.RunScript(Recorder);
        var layout = ConfigManager.GetInstance();
        layout.LoadConfigZip();
        var json = layout.GetConfig("/Config/obstacle/arena_layout.json");
        Assert.NotNull(json);
        Assert.NotNull(layout.GetConfig("/Config/obstacle/arena_patterns.json"));

        _w.Fight.load_obstacle_formConfig("arena", json);

        // On the 26 by 26 area these are the four cells one step in from the corners, since the
        // last index is 25.
        Assert.Equal("2@1,0,1 2@24,0,1 2@1,0,24 2@24,0,24", _w.Eval("joined()"));
    }

    [Fact]
    public void BadJson_IsAnError_AndLeavesTheMapAsItWas()
    {
        MapArea.Build(10, 10);
        _w.RunScript("APP.FightManager:load_obstacle_formConfig('m4', '[{\"x\": 1, \"z\": 1, \"obstacle\": 3}]')");

        // Both calls fail while parsing, and each must log one error without clearing the layout
        // loaded before.
        _w.Do("APP.FightManager:load_obstacle_formConfig('m4', '{not json')");
        _w.Do("APP.FightManager:create_random_obstacle('m4', 3, 3, '[1, 2', false)");

        // Cell 11 is row 1, column 1 at width 10, where the good layout put its 3.
        Assert.Equal(3, _w.Fight.maps["m4"].grids[11]);
        Assert.Equal(2, _w.Errors.Count());
        Assert.Contains(_w.Errors, e => e.StartsWith("load_obstacle_formConfig: map m4: not JSON", StringComparison.Ordinal));
        Assert.Contains(_w.Errors, e => e.StartsWith("create_random_obstacle: map m4: the patterns are not", StringComparison.Ordinal));
    }

    [Fact]
    public void AreaLookup_PrefersTheNodeNamedByTheMapId()
    {
        MapArea.Build(4, 4, mapId: "Level2");
        var map = _w.World.FindNode("Map")!;
        var plain = new Node(map, "NPC");
        plain.AddComponent<Arena.Engine.Physics.BoxCollider>().Size = new Vector3(6, 1, 6);
        _w.RunScript("");

        _w.Fight.load_obstacle_formConfig("Level2", "[]");
        // No area carries this id, so the lookup falls back to the plain "NPC" node, which is 6
        // wide.
        _w.Fight.load_obstacle_formConfig("Other", "[]");

        Assert.Equal(4, _w.Fight.maps["Level2"].width);
        Assert.Equal(6, _w.Fight.maps["Other"].width);
    }

    [Fact]
    public void BakedObstacleMap_FillsTheGrid_CutOrPaddedToTheArea()
    {
        var segment = new Node("Segment");
        var area = new Node(segment, "NPC");
        area.AddComponent<Arena.Engine.Physics.BoxCollider>().Size = new Vector3(3, 1, 4);
        var roadblock = new Node(segment, "Roadblock");
        new Node(roadblock, "Roadblock_2");
        // Four columns by two rows, while the area is three by four.
        var baked = new ObstacleMap { WidthAndHeight = new Vector2(4, 2), NevMeshdata = [1, 2, 3, 4, 5, 6, 7, 8] };
        roadblock.AddComponent<RefObject>().objects.Add(baked);
        _w.Fight.AddScene("seg/one", segment);
        _w.RunScript("APP.FightManager:init_obstacle_scene('seg/one', 'obstacle/crate')");

        var map = _w.Fight.maps["seg/one"];
        // The fourth column, 4 and 8, is cut off and the two missing rows are filled with zeros,
        // printed as dots. Copying the eight values straight through would have put 4 at the start
        // of the second row.
        Assert.Equal("123\n567\n...\n...", MapArea.Rows(map.grids, map.width));
        Assert.Same(roadblock, map.root);
        Assert.Equal("crate(Clone)", Assert.Single(roadblock.Children, c => c.Name.StartsWith("crate", StringComparison.Ordinal)).Name);
    }

    [Fact]
    public void ObstacleStyles_AreStoredByKind_AndAFaultyKindIsZero()
    {
        // A numeric string such as "3" is converted, "x" ends up under 0, and the second entry for
        // kind 1 replaces the first.
        _w.RunScript("""APP.FightManager:init_obstacle_style("m5", { { 1, "obstacle/crate" }, { "3", "obstacle/barrel" }, { "x", "obstacle/wall" }, { 1, "obstacle/crate_blue" } })""");

        var styles = _w.Fight.MapObstac["m5"];
        Assert.Equal("obstacle/crate_blue", styles[1]);
        Assert.Equal("obstacle/barrel", styles[3]);
        Assert.Equal("obstacle/wall", styles[0]);
    }
}
