/*
 * Lays lists of map segments through the fight manager from Lua and checks where they land, how
 * they are numbered and what the script is told. The constructor loads the arena and defines two
 * script functions: a callback that records placements in the table placed, and lay, which returns
 * the point where the next segment would go. Tests compare those records with SceneDict, whose
 * keys are a template path followed by the segment's number. InitSceneData comes first in a test;
 * further InitScene calls without it carry on the same track.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Navigation;
using Arena.Engine.Rendering;

namespace Arena.Game.Tests.fight.scenes;

/// <summary>Segments laid by scripts: positions, numbers, keys, callbacks and the lightmap shift.</summary>
public sealed class ScenePlacementTests : IDisposable
{
    /// <summary>
    /// Template paths carry no number. The key does: the first A laid from a fresh start is found
    /// under maps/meadow/meadow_a1.
    /// </summary>
    private const string A = "maps/meadow/meadow_a";
    private const string B = "maps/meadow/meadow_b";
    private const string Bridge = "maps/meadow/meadow_lianjie";

    private readonly FightWorld _w = new();

    public ScenePlacementTests()
    {
        _w.LoadArena();
        // The manager finds the callback by its global name. It stores number, name and key joined
        // by bars, so that one Eval can fetch a whole record. The %g in lay drops trailing zeros,
        // which keeps the expected strings short.
        _w.RunScript("""
            placed = {}
            function callback_create_game_scene(n, name, key)
              placed[#placed + 1] = n .. "|" .. name .. "|" .. key
            end
            function lay(paths, step)
              local fm = APP.FightManager
              fm:InitSceneData()
              fm:InitScene(paths, step)
              local p = fm.scenePos
              return string.format("%g,%g,%g", p.x, p.y, p.z)
            end
            """);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A row holds the segment letters, the climb per segment, the expected records with their
    /// positions, and the point after the run. A normal segment adds 40 to z and the step to y; a
    /// connector adds 20 to z and nothing to y. In the last row the connector is laid when the
    /// track stands at (0,20,80), so it sits at height 20 - 10 = 10, and the next segment starts at
    /// (0,20,100).
    /// </summary>
    public static TheoryData<string, float, string[], string> Runs => new()
    {
        // Three normal segments climbing by the step.
        { "A,A,A", 10f, ["1|meadow_a_1|maps/meadow/meadow_a1@0,0,0", "2|meadow_a_2|maps/meadow/meadow_a2@0,10,40", "3|meadow_a_3|maps/meadow/meadow_a3@0,20,80"], "0,30,120" },
        // No step: extents add up, the track stays flat.
        { "A,A,A", 0f, ["1|meadow_a_1|maps/meadow/meadow_a1@0,0,0", "2|meadow_a_2|maps/meadow/meadow_a2@0,0,40", "3|meadow_a_3|maps/meadow/meadow_a3@0,0,80"], "0,0,120" },
        // A connector after two shares the second's number, sits a step lower and keeps the height.
        { "A,A,Bridge,A", 10f, ["1|meadow_a_1|maps/meadow/meadow_a1@0,0,0", "2|meadow_a_2|maps/meadow/meadow_a2@0,10,40", "2|meadow_lianjie_2|maps/meadow/meadow_lianjie2@0,10,80", "3|meadow_a_3|maps/meadow/meadow_a3@0,20,100"], "0,30,140" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Segments_AreLaidEndToEnd_NumberedAndAnnounced(string run, float step, string[] expected, string end)
    {
        var paths = string.Join(", ", run.Split(',').Select(p => "'" + Path(p) + "'"));

        // The invariant culture matters because a decimal comma would reach Lua as one more
        // argument.
        var scenePos = _w.Eval($"lay({{ {paths} }}, {step.ToString(System.Globalization.CultureInfo.InvariantCulture)})");

        Assert.Equal(end, scenePos);
        var announced = Enumerable.Range(1, expected.Length).Select(i => _w.Eval($"placed[{i}]")).ToArray();
        var positions = announced.Select(a =>
        {
            // The key is the third field. Looking the node up by it also proves that the callback
            // was given the key under which the segment is stored.
            var key = a.Split('|')[2];
            var p = _w.Fight.SceneDict[key].Position;
            return a + "@" + Fmt(p);
        });
        Assert.Equal(expected, positions);
        // A nil after the last expected record shows that the callback did not run more often than
        // segments were laid.
        Assert.Equal("nil", _w.Eval($"placed[{expected.Length + 1}]"));
        var map = _w.World.FindNode("Map")!;
        Assert.All(_w.Fight.SceneDict.Values, n => Assert.Same(map, n.Parent));
        Assert.Equal(expected[^1].Split('|')[1], _w.Eval("APP.FightManager:GetLastSceneName()"));
    }

    [Fact]
    public void NormalSegment_AtTheWrapHeight_StartsOverAtTheOrigin_AndAConnectorThereDoesNot()
    {
        // The track is put at height 200 by hand. The connector goes first, so the same height is
        // tried with both kinds of segment.
        _w.Do("""
            local fm = APP.FightManager
            fm:InitSceneData()
            fm.scenePos = Vector3.New(5, 200, 300)
            fm:InitScene({ "maps/meadow/meadow_lianjie" }, 10)
            afterBridge = fm.scenePos
            fm:InitScene({ "maps/meadow/meadow_a" }, 10)
            """);

        // A connector takes the number before the next one. No normal segment has been laid yet,
        // so its key ends in 0 and the segment after it still gets 1.
        Assert.Equal(new Vector3(5, 190, 300), _w.Fight.SceneDict["maps/meadow/meadow_lianjie0"].Position);
        Assert.Equal("5,200,320", _w.Eval("string.format('%g,%g,%g', afterBridge.x, afterBridge.y, afterBridge.z)"));
        // The wrap resets y and z but leaves this segment its x of 5. The point after it has x 0.
        Assert.Equal(new Vector3(5, 0, 0), _w.Fight.SceneDict["maps/meadow/meadow_a1"].Position);
        Assert.Equal(new Vector3(0, 10, 40), _w.Fight.scenePos);
        Assert.Equal(new Vector3(0, 0, 40), _w.Fight.lastScenePos);
    }

    [Fact]
    public void PathFindingGrid_IsFollowed_AndJumpsAStrideAhead_OnlyOnceTheTrackHasPassedItsReach()
    {
        var grid = _w.World.GetOrAddSystem<NavigationSystem>().AddGraph(new GridGraph(8, 8));
        // An x other than 0 makes it visible that the later jump changes z alone.
        grid.Center = new Vector3(3, 0, 0);

        _w.Do("""
            local fm = APP.FightManager
            fm:InitSceneData()
            fm.scenePos = Vector3.New(0, 0, 470)
            fm:InitScene({ "maps/meadow/meadow_a" }, 0)
            """);
        Assert.Same(grid, _w.Fight.GridGraph);
        // The track's next point (510) is still short of the grid's reach (512).
        Assert.Equal(new Vector3(3, 0, 0), grid.Center);

        // The next point is now 550, past 512, so the centre moves on by 512.
        _w.Do("APP.FightManager:InitScene({ 'maps/meadow/meadow_a' }, 0)");
        Assert.Equal(new Vector3(3, 0, 512), grid.Center);

        // The next point, 590, is also past the old reach. A centre that stays put shows that the
        // reach moved along with the grid.
        _w.Do("APP.FightManager:InitScene({ 'maps/meadow/meadow_a' }, 0)");
        Assert.Equal(new Vector3(3, 0, 512), grid.Center);
    }

    [Fact]
    public void StartIndex_NumbersTheNextSegment_AndAMissingTemplateIsLoggedAndSkipped()
    {
        // Two ways to miss: an unknown name beside real segments, and an unknown folder. Neither
        // uses up a number, so meadow_b still gets 7 and the index ends at 8.
        _w.Do("""
            local fm = APP.FightManager
            fm:InitSceneData()
            fm:SetSceneStartIndex(7)
            fm:InitScene({ "maps/meadow/nothing_here", "maps/nowhere/thing", "maps/meadow/meadow_b" }, 0)
            """);

        Assert.Contains(_w.Errors, e => e == "FightManager InitScene:obj maps/meadow/nothing_here 为空");
        Assert.Contains(_w.Errors, e => e == "FightManager InitScene:obj maps/nowhere/thing 为空");
        Assert.Equal("7|meadow_b_7|maps/meadow/meadow_b7", _w.Eval("placed[1]"));
        Assert.Equal("nil", _w.Eval("placed[2]"));
        Assert.Equal(8, _w.Fight.sceneIndex);
        // Only the placed segment holds the bundle.
        Assert.Equal(1, _w.Holds("maps/meadow.ab"));
        Assert.Equal(0, _w.Holds("maps/nowhere.ab"));
    }

    [Fact]
    public void PlacedSegment_AppendsItsLightmaps_AndShiftsItsRenderersPastTheSceneOnes()
    {
        var settings = _w.World.GetOrAddSystem<LightmapSettings>();
        // A known list of three entries makes the expected shift a fixed number.
        settings.Lightmaps.Clear();
        for (var i = 0; i < 3; i++) settings.Lightmaps.Add(new LightmapData());

        _w.Do("APP.FightManager:InitSceneData(); APP.FightManager:InitScene({ 'maps/meadow/meadow_b' }, 0)");

        var segment = _w.Fight.SceneDict["maps/meadow/meadow_b1"];
        var ground = segment.Find("Ground")!.GetComponent<MeshRenderer>()!;
        var lane = segment.Find("Lane")!.GetComponent<MeshRenderer>()!;
        // The segment's own two maps go into slots 3 and 4, so its renderers must be raised by the
        // same 3 to keep pointing at them.
        Assert.Equal(3, ground.LightmapIndex);
        Assert.Equal(4, lane.LightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0.25f), lane.LightmapScaleOffset);
        Assert.Equal(5, settings.Lightmaps.Count);
        Assert.Equal("meadow_b_light0", settings.Lightmaps[3].LightmapColor!.Name);
        Assert.Equal("meadow_b_light1", settings.Lightmaps[4].LightmapColor!.Name);

        // Removing the segment leaves the scene's list as it is.
        _w.Do("APP.FightManager:ReleaseScene({ 'maps/meadow/meadow_b1' })");
        Assert.False(segment.IsAlive);
        // Renderers refer to lightmaps by position in this list, so taking entries out would move
        // the ones behind them.
        Assert.Equal(5, settings.Lightmaps.Count);
    }

    [Fact]
    public void SegmentWithoutLightmaps_LeavesTheSceneListAlone()
    {
        var settings = _w.World.GetOrAddSystem<LightmapSettings>();
        var before = settings.Lightmaps.Count;

        _w.Do("APP.FightManager:InitSceneData(); APP.FightManager:InitScene({ 'maps/meadow/meadow_a' }, 0)");

        Assert.Equal(before, settings.Lightmaps.Count);
        Assert.Equal(-1, _w.Fight.SceneDict["maps/meadow/meadow_a1"].Find("Ground")!.GetComponent<MeshRenderer>()!.LightmapIndex);
    }

    /// <summary>
    /// A name other than A or B gives the connector, so a mistyped letter in a row is laid as one.
    /// </summary>
    private static string Path(string name) => name switch { "A" => A, "B" => B, _ => Bridge };

    private static string Fmt(Vector3 p) => FormattableString.Invariant($"{p.X:g},{p.Y:g},{p.Z:g}");
}
