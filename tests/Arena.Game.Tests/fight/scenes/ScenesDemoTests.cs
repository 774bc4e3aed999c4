/*
 * Copies the demo's Lua files from the source tree into the test's streaming assets, starts the
 * sandbox host on them and checks the track twice. The first check comes once the host has
 * started, the second 540 frames later.
 */
using Arena.Engine;

namespace Arena.Game.Tests.fight.scenes;

/// <summary>The sandbox's scene demo module, run by the sandbox host headless as a developer would run it.</summary>
public sealed class ScenesDemoTests : IDisposable
{
    private readonly FightWorld _w = new(raiseHooks: false);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void SceneDemo_LaysItsTrackPastTheArena_ThenDropsTheFirstSegmentAndGrowsTheFarEnd()
    {
        // Climbs from the test binaries to the folder holding the solution, so the demo under test
        // is the one in the source tree.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Arena.sln"))) repo = repo.Parent;
        var source = Path.Combine(repo!.FullName, "content", "devscenes", "fight-sandbox");
        var folder = Path.Combine(_w.Test.StreamingAssets, FightSandboxHost.DefaultScriptFolder);
        Directory.CreateDirectory(folder);
        foreach (var file in new[] { "main.lua", "scenes_demo.lua" }) File.Copy(Path.Combine(source, file), Path.Combine(folder, file));

        var host = new Node("FightSandbox").AddComponent<FightSandboxHost>();
        Assert.True(_w.Test.Host.RunUntil(() => host.Started, 30));

        var scenes = _w.Fight.SceneDict;
        Assert.Equal(5, scenes.Count);
        Assert.Equal(new System.Numerics.Vector3(0, 0, 16), scenes["maps/meadow/meadow_a1"].Position);
        Assert.Equal(new System.Numerics.Vector3(0, 1.5f, 96), scenes["maps/meadow/meadow_lianjie2"].Position);
        // Four normal segments of 40 and a connector of 20, from z 16, end at 196, and four climbs
        // of 1.5 give 6. The connector shares number 2, so five segments end with number 4.
        Assert.True(_w.Test.Logged("[fight-sandbox] [scenes_demo] track laid: 5 segments, next at (0, 6, 196), last meadow_b_4"));
        var first = scenes["maps/meadow/meadow_a1"];

        _w.RunFrames(9 * 60);

        Assert.False(first.IsAlive);
        Assert.Equal(7, scenes.Count);
        // The track stood at z 196, so the extra 20 is the length of a connector laid before
        // segment 5.
        Assert.Equal(new System.Numerics.Vector3(0, 6, 216), scenes["maps/meadow/meadow_a5"].Position);
        Assert.Empty(_w.Errors);
    }
}
