/*
 * Runs the fight sandbox scripts from the repository inside a test world. Each test copies the
 * script folder into the streaming assets, changes the demo modules there, and only then adds
 * FightSandboxHost, which loads the folder and starts it. Results are read from the log, from the
 * fight manager and from the host's own Lua state.
 */
using Arena.Engine;

namespace Arena.Game.Tests.fight;

public sealed class FightSandboxHostTests : IDisposable
{
    /// <summary>
    /// The sandbox host raises the frame hooks itself. With the world's pump running as well, each
    /// frame would raise them twice.
    /// </summary>
    private readonly FightWorld _w = new(raiseHooks: false);

    public void Dispose() => _w.Dispose();

    private static string RepoContent()
    {
        // Tests run from a build output folder, so the search climbs until it finds the folder
        // with Arena.sln. If none is found, repo is null and the next step throws.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Arena.sln"))) repo = repo.Parent;
        return Path.Combine(repo!.FullName, "content");
    }

    [Fact]
    public void SandboxScript_BuildsTheArena_AndRunsTheDemoModulesThatArePresent()
    {
        var folder = Path.Combine(_w.Test.StreamingAssets, FightSandboxHost.DefaultScriptFolder);
        FightWorld.CopyTree(Path.Combine(RepoContent(), "devscenes", "fight-sandbox"), folder);
        // Only this test's own modules: the demos in the folder build objects of their own.
        foreach (var demo in Directory.GetFiles(folder, "*_demo.lua")) File.Delete(demo);
        File.WriteAllText(Path.Combine(folder, "camera_demo.lua"), """
            demo_log = {}
            return {
              start = function() demo_log[#demo_log + 1] = "start" end,
              update = function(dt) if #demo_log < 3 then demo_log[#demo_log + 1] = string.format("update %.3f", dt) end end,
            }
            """);
        // A module without functions is loaded and simply not called; a missing one is skipped.
        File.WriteAllText(Path.Combine(folder, "render_demo.lua"), "return {}");
        File.Delete(Path.Combine(folder, "effects_demo.lua"));

        var host = new Node("GameLoader").AddComponent<FightSandboxHost>();
        Assert.True(_w.Test.Host.RunUntil(() => host.Started, 30));
        _w.RunFrames(5);

        Assert.Empty(_w.Errors);
        // The sandbox script places 17 obstacles; this number has to follow any change to its
        // layout.
        Assert.Equal(17, _w.Fight.ObstacleDict.Count);
        Assert.NotNull(_w.Fight.cameraCtrl);
        Assert.True(_w.Test.Logged("[fight-sandbox] demo module loaded: camera_demo"));
        Assert.True(_w.Test.Logged("[fight-sandbox] demo module loaded: render_demo"));
        // A missing module leaves no trace in the log, not even a skip message.
        Assert.False(_w.Test.Logged("effects_demo"));
        using var probe = ProbeOf(host, "table.concat(demo_log, ',')");
        Assert.True(probe.Invoke(out string log));
        // The module stops logging at three entries, so five frames still give one start and two
        // updates. Each step is 1/60 s, which "%.3f" rounds to 0.017.
        Assert.Equal("start,update 0.017,update 0.017", log);
    }

    [Fact]
    public void DemoModuleWithAnError_StopsTheSandbox_WithTheErrorInTheLog()
    {
        var folder = Path.Combine(_w.Test.StreamingAssets, FightSandboxHost.DefaultScriptFolder);
        FightWorld.CopyTree(Path.Combine(RepoContent(), "devscenes", "fight-sandbox"), folder);
        // Indexing nil fails while the module is being loaded, before any of its functions could
        // be called.
        File.WriteAllText(Path.Combine(folder, "effects_demo.lua"), "local x = nil; return x.field");

        var host = new Node("GameLoader").AddComponent<FightSandboxHost>();
        _w.RunFrames(10);

        Assert.False(host.Started);
        Assert.Contains(_w.Errors, e => e.Contains("effects_demo", StringComparison.Ordinal));
    }

    private static Arena.Lua.LuaFunction ProbeOf(FightSandboxHost host, string expression)
    {
        // The host has its own Lua state, which FightWorld's Eval does not reach, so the probe
        // function is defined there. The caller disposes the returned function.
        Assert.True(host.State!.DoString($"function __probe() return tostring({expression}) end", "probe"));
        return host.State.GetFunction("__probe")!;
    }
}
