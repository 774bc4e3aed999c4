/*
 * Checks what FightManager gives back on release or on a single delete: nodes, table entries and
 * bundle reference counts. The tests create objects through Lua, keep C# references to them, run
 * the release and then look at those references, because the manager's tables are empty by then.
 * Holds reads the reference count that each load raises and each unload lowers, so a count of 0
 * shows that nothing leaked.
 */
using Arena.Engine;
using Arena.Engine.Assets;

namespace Arena.Game.Tests.fight;

public sealed class FightManagerReleaseTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void OneFailingDispose_IsLoggedWithItsId_AndEveryOtherObjectAndStepIsStillReleased()
    {
        // A dependency cycle makes releasing the first obstacle's bundle throw.
        var bundles = new Dictionary<string, string[]>(ABResources.AssetBundleManifestObject!.Bundles, StringComparer.Ordinal)
        {
            ["loop.ab"] = ["loop2.ab"],
            ["loop2.ab"] = ["loop.ab"],
        };
        // The cyclic manifest must be in place before the script runs, since obstacle 1 takes its
        // bundle from loop.ab. The other two obstacles use obstacle.ab, which is outside the
        // cycle.
        ABResources.AssetBundleManifestObject = new AssetBundleManifest(bundles);
        _w.RunScript("""
            released = 0
            local fm = APP.FightManager
            fm:CreateFightObstacle(1, "loop/thing", 0, 0, 0, 0, 0, 0)
            fm:CreateFightObstacle(2, "obstacle/crate", 2, 0, 0, 0, 0, 0)
            fm:CreateFightObstacle(3, "obstacle/barrel", 4, 0, 0, 0, 0, 0)
            fm.OnRelease = function() released = released + 1 end
            """);
        var crate = _w.Fight.ObstacleDict[2].obstacle!;
        var barrel = _w.Fight.ObstacleDict[3].obstacle!;
        var segment = new Node("segment");
        // AddScene takes no bundle hold itself. The caller loads the bundle first, and the release
        // gives that hold back.
        _w.AB.LoadBundle("fight/arena.ab", false);
        _w.Fight.AddScene("fight/arena/FightArena", segment);

        _w.Do("APP.FightManager:Release()");

        Assert.Contains(_w.Errors, e => e.StartsWith("FightManager.Release: obstacle 1 failed", StringComparison.Ordinal));
        // The failing obstacle leaves the table too, so a later release does not meet it again.
        Assert.Empty(_w.Fight.ObstacleDict);
        Assert.False(crate.IsAlive);
        Assert.False(barrel.IsAlive);
        Assert.Equal(0, _w.Holds("obstacle.ab"));
        Assert.Empty(_w.Fight.SceneDict);
        Assert.False(segment.IsAlive);
        Assert.Equal(0, _w.Holds("fight/arena.ab"));
        Assert.Equal("1", _w.Eval("released"));
        Assert.Equal("nil", _w.Eval("APP.FightManager.OnRelease"));

        // The action ran once: a second release does not call it again.
        _w.Do("APP.FightManager:Release()");
        Assert.Equal("1", _w.Eval("released"));
    }

    [Fact]
    public void FailingReleaseAction_IsLogged_AndTheReleaseGoesOn()
    {
        // The script error is raised inside the release itself, so the checks below show that it
        // is caught there and does not keep the crate alive.
        _w.RunScript("""
            APP.FightManager:CreateFightObstacle(2, "obstacle/crate", 2, 0, 0, 0, 0, 0)
            APP.FightManager.OnRelease = function() error("release action broke") end
            """);
        var crate = _w.Fight.ObstacleDict[2].obstacle!;

        _w.Do("APP.FightManager:Release()");

        Assert.Contains(_w.Errors, e => e.Contains("release action broke", StringComparison.Ordinal));
        Assert.False(crate.IsAlive);
        Assert.Empty(_w.Fight.ObstacleDict);
    }

    [Fact]
    public void ObstacleDisplacedByTheSameId_KeepsRunningUntilRelease_ThenIsDisposedWithItsBundleHold()
    {
        _w.RunScript("""
            local fm = APP.FightManager
            first = fm:CreateFightObstacle(5, "obstacle/crate", 0, 0, 0, 0, 0, 0)
            second = fm:CreateFightObstacle(5, "obstacle/barrel", 3, 0, 0, 0, 0, 0)
            """);
        // Both creations used id 5, and the table keeps only the later one. The crate has to be
        // found by its node name instead, while both still hold the bundle.
        var stored = _w.Fight.ObstacleDict.Values.Single();
        Assert.Equal("barrel(5)", stored.obstacle!.Name);
        var firstNode = FindNode("crate(5)");
        Assert.NotNull(firstNode);
        Assert.Equal(2, _w.Holds("obstacle.ab"));

        // Deleting by id reaches only the stored barrel, so the holds go from 2 to 1 and the crate
        // stays alive.
        _w.Do("APP.FightManager:DelFightObstacle(5)");
        Assert.False(FindNode("barrel(5)") is { IsAlive: true });
        Assert.True(firstNode!.IsAlive);
        // Still running: its delayed hide works.
        _w.Do("first:SetActive(false)");
        // Nine frames are 0.15 s, longer than the 0.1 s delay of a hide.
        _w.RunFrames(9);
        Assert.False(firstNode.ActiveSelf);
        Assert.Equal(1, _w.Holds("obstacle.ab"));

        _w.Do("APP.FightManager:Release()");

        Assert.False(firstNode.IsAlive);
        Assert.Equal(0, _w.Holds("obstacle.ab"));
    }

    [Fact]
    public void BundleHolds_AreKeptByTheFullText_AndSceneHoldsAreReleasedAsOftenAsTaken()
    {
        _w.RunScript("""
            local fm = APP.FightManager
            fm:LoadBundle("obstacle/a")
            fm:LoadBundle("obstacle/a")
            fm:LoadBundle("obstacle/b")
            """);
        // Three calls give two holds: the repeated "obstacle/a" adds none, while "obstacle/b" adds
        // one although it maps to the same bundle.
        Assert.Equal(2, _w.Holds("obstacle.ab"));
        _w.Do("APP.FightManager:UnloadBundle('obstacle/c')");
        Assert.Equal(2, _w.Holds("obstacle.ab"));
        _w.Do("APP.FightManager:UnloadBundle('obstacle/a')");
        Assert.Equal(1, _w.Holds("obstacle.ab"));
        _w.Do("APP.FightManager:UnloadBundle('obstacle/a')");
        // The first unload removed the text "obstacle/a", so the second finds nothing to release
        // and the hold of "obstacle/b" is untouched.
        Assert.Equal(1, _w.Holds("obstacle.ab"));

        // The same segment placed twice took two holds; both go at the release.
        var earlier = new Node("segment 1");
        var later = new Node("segment 2");
        _w.AB.LoadBundle("fight/arena.ab", false);
        _w.Fight.AddScene("fight/arena/FightArena", earlier);
        _w.AB.LoadBundle("fight/arena.ab", false);
        _w.Fight.AddScene("fight/arena/FightArena", later);
        Assert.Equal(2, _w.Holds("fight/arena.ab"));

        _w.Do("APP.FightManager:Release()");

        Assert.Equal(0, _w.Holds("fight/arena.ab"));
        Assert.False(earlier.IsAlive);
        Assert.False(later.IsAlive);
        // Script holds outlive the fight.
        Assert.Equal(1, _w.Holds("obstacle.ab"));
        // With "obstacle/a" removed, "obstacle/b" has moved up to index 0.
        Assert.Equal("obstacle/b", _w.Eval("APP.FightManager.bundlesList[0]"));
    }

    private Node? FindNode(string name) => _w.World.FindNode(name);
}
