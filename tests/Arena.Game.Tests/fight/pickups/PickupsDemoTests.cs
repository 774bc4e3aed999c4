/*
 * Runs the sandbox's pickups demo through FightSandboxHost and judges it by its log lines. The
 * test copies the sandbox scripts from the repository into the streaming assets, leaves only the
 * pickups demo among them, starts the host and lets six seconds of frames pass.
 */
using Arena.Engine;

namespace Arena.Game.Tests.fight.pickups;

public sealed class PickupsDemoTests : IDisposable
{
    private readonly FightWorld _w = new(raiseHooks: false);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void SandboxPickupsDemo_LaysOutTheArena_BurstsCoinsIntoThePlayer_AndCollectsGold()
    {
        // Climbs from the test's output folder to the one that holds Arena.sln; the copy below
        // needs that folder to be found.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Arena.sln"))) repo = repo.Parent;
        var folder = Path.Combine(_w.Test.StreamingAssets, FightSandboxHost.DefaultScriptFolder);
        FightWorld.CopyTree(Path.Combine(repo!.FullName, "content", "devscenes", "fight-sandbox"), folder);
        foreach (var demo in Directory.GetFiles(folder, "*_demo.lua"))
            if (Path.GetFileName(demo) != "pickups_demo.lua") File.Delete(demo);

        // Added only once the folder is complete, because the host starts from the scripts it
        // finds there.
        var host = new Node("FightSandbox").AddComponent<FightSandboxHost>();
        Assert.True(_w.Test.Host.RunUntil(() => host.Started, 30));
        _w.RunFrames(60 * 6);

        Assert.Empty(_w.Errors);
        Assert.True(_w.Test.Logged("[pickups_demo] random layout 26 x 26"));
        Assert.True(_w.Test.Logged("[pickups_demo] layout from the built-in copy: 4 barrels"));
        // Ids 1 to 6 in the third burst show reuse: new coins would have carried higher numbers.
        Assert.True(_w.Test.Logged("[pickups_demo] burst 3: coins 1,2,3,4,5,6 (6 in the pool"), "coins come back to the pool and are reused");
        Assert.True(_w.Test.Logged("[pickups_demo] gold collected: 5"));
        Assert.True(_w.Test.Logged("[pickups_demo] NPC spot"));
        Assert.True(_w.Fight.ObstacleDict.Count > 17, "the layouts added obstacles");
    }
}
