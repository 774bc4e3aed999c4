/*
 * Runs the sandbox's Lua demos for fifteen simulated seconds and checks that shots are fired, hit,
 * and are cleared away. Module loads each demo file as a global table, and the test then calls
 * start once and update before each frame. The results come from the demo's own counters and from
 * the size of the bullet table.
 */
using System.Globalization;
using Arena.Game.Tests.presentation;

namespace Arena.Game.Tests.fight.bullets;

/// <summary>The sandbox's bullets demo with its members, run headless as the sandbox runs them.</summary>
public sealed class BulletsDemoModuleTests : IDisposable
{
    private readonly FightWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Wraps the file in a function called at once, so its locals stay private and the table it
    /// returns becomes the global of that name. The line break before the closing end keeps a
    /// comment on the file's last line from swallowing it.
    /// </summary>
    private static string Module(string name) =>
        $"{name} = (function()\n" + File.ReadAllText(RepositoryContent.PathOf("devscenes", "fight-sandbox", name + ".lua")) + "\nend)()\n";

    [Fact]
    public void Hero_FiresAtTheMonsters_HitsReachTheScript_WhichDeletesTheBullets()
    {
        _w.LoadArena();
        // The demos expect an Input table, so a stub that reports nothing pressed is set before
        // they load.
        _w.RunScript("Input = { GetKey = function() return false end, GetMouseButton = function() return false end, GetMouseButtonDown = function() return false end }\n"
            + Module("members_demo") + Module("bullets_demo") + "members_demo.start()\nbullets_demo.start()");
        var most = 0;
        for (var i = 0; i < 900; i++)
        {
            _w.Do("members_demo.update(1 / 60) bullets_demo.update(1 / 60)");
            _w.RunFrames(1);
            most = Math.Max(most, _w.Fight.BulletDict.Count);
        }
        int Count(int n) => int.Parse(_w.Eval($"select({n}, bullets_demo.counts())"), CultureInfo.InvariantCulture);
        Assert.True(Count(1) > 30, $"fired {Count(1)}");
        Assert.True(Count(2) > 10, $"member hits {Count(2)}");
        Assert.True(Count(6) >= 6, $"skills {Count(6)}");
        // Hits, walls and range delete the shots: the table never fills up.
        Assert.InRange(most, 1, 20);
        Assert.Empty(_w.Errors);
    }
}
