using System.Diagnostics;
using Xunit.Abstractions;

namespace Arena.Game.Tests.soak;

/// <summary>
/// A thousand fights of the sample game, one after another in one world: after every release the
/// world holds exactly what it held after the first one, and managed memory stays flat.
/// </summary>
public sealed class FightSoakTests : IDisposable
{
    private const int Fights = 1000;
    private const int FramesPerFight = 60;
    private const int SettleFrames = 60;
    private const int MemoryFrom = 100;
    private const double MemoryGrowthLimit = 0.05;

    private readonly ITestOutputHelper _output;
    private readonly SampleGame _game = new();

    public FightSoakTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _game.Dispose();

    [Fact]
    public void AThousandFights_EachReleasedBackToTheSameCounts_AndMemoryStaysFlat()
    {
        var script = File.ReadAllText(Path.Combine(SampleGame.RepositoryRoot(), "tests", "Arena.Game.Tests", "soak", "fight_soak.lua"));
        _game.Do(script, "@fight_soak.lua");
        var clock = Stopwatch.StartNew();
        var log = new LogTally();
        LiveCounts? baseline = null;
        long memoryFrom = 0, memoryTo = 0;
        double luaFrom = 0, luaTo = 0;
        for (var n = 1; n <= Fights; n++)
        {
            _game.Call("soak.start", n);
            _game.RunFrames(FramesPerFight);
            _game.Call("soak.release");
            // What the fight set going that ends by itself (a camera shake, a member's flash) is
            // given a second of game time: only what is still there then was left behind.
            _game.RunFrames(SettleFrames);
            var counts = _game.Count();
            if (baseline is null) baseline = counts;
            else Assert.True(baseline == counts, $"fight {n} left the world changed:\n  after fight 1: {baseline}\n  after fight {n}: {counts}");
            if (n == MemoryFrom) (memoryFrom, luaFrom) = (GC.GetTotalMemory(true), _game.Ask<double>("soak.lua_kb"));
            if (n == Fights) (memoryTo, luaTo) = (GC.GetTotalMemory(true), _game.Ask<double>("soak.lua_kb"));
            _game.Call("soak.to_hall");
            _game.RunFrames(1);
            log.Take(_game.Test.Lines);
        }
        var growth = (memoryTo - memoryFrom) / (double)memoryFrom;
        var summary = _game.Ask<string>("soak.summary");
        _output.WriteLine($"{summary}; {clock.Elapsed.TotalSeconds:0.0} s");
        _output.WriteLine($"after each release: {baseline}");
        _output.WriteLine($"managed memory after fight {MemoryFrom}: {memoryFrom / 1024} KiB, after fight {Fights}: {memoryTo / 1024} KiB ({growth:+0.00%;-0.00%})");
        _output.WriteLine($"log: {log.BossCloseUps} boss close-ups, {log.CoinsCollected} coins and {log.PotionsTaken} potions taken, {log.Releases} releases");
        _output.WriteLine($"Lua heap after fight {MemoryFrom}: {luaFrom:0} KiB, after fight {Fights}: {luaTo:0} KiB");

        Assert.Contains("problems: none", summary, StringComparison.Ordinal);
        Assert.Empty(log.Errors);
        // Every fight reached its boss, and the work it did reached the scripts.
        Assert.Equal(Fights, log.BossCloseUps);
        Assert.Equal(Fights, log.Releases);
        Assert.True(log.CoinsCollected > 0 && log.PotionsTaken > 0, $"coins collected {log.CoinsCollected}, potions taken {log.PotionsTaken}");
        Assert.True(growth < MemoryGrowthLimit, $"managed memory grew {growth:P1} from fight {MemoryFrom} to fight {Fights}");
    }
}

/// <summary>
/// The log lines the soak looks for, counted and dropped fight by fight: the test world keeps
/// every line it is given, and a thousand fights' worth would be the biggest growth on the heap.
/// </summary>
internal sealed class LogTally
{
    public List<string> Errors { get; } = new();

    public int BossCloseUps { get; private set; }

    public int Releases { get; private set; }

    public int CoinsCollected { get; private set; }

    public int PotionsTaken { get; private set; }

    public void Take(List<(Arena.Engine.Logging.LogType Type, string Message)> lines)
    {
        foreach (var (type, message) in lines)
        {
            if (type is Arena.Engine.Logging.LogType.Error or Arena.Engine.Logging.LogType.Exception) Errors.Add(message);
            else if (message.Contains("fight: boss close-up on", StringComparison.Ordinal)) BossCloseUps++;
            else if (message.Contains("fight: released", StringComparison.Ordinal)) Releases++;
            else if (message.Contains("coin collected", StringComparison.Ordinal)) CoinsCollected++;
            else if (message.Contains("potion taken", StringComparison.Ordinal)) PotionsTaken++;
        }
        lines.Clear();
    }
}
