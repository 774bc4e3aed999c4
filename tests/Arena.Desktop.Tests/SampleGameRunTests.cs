using Arena.Desktop;

namespace Arena.Desktop.Tests;

/// <summary>
/// The real program from its default start (launcher, then the boot scene) with the game's own
/// content, plus a few lines that press start in the hall: the fight of stage 1 runs to its end
/// headless and the progress it saved is read back at the next start.
/// </summary>
[Collection(Arena.Desktop.Tests.Support.ProgramFolderCollection.Name)]
public sealed class SampleGameRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "arena-sample-game-" + Guid.NewGuid().ToString("N")[..12]);

    private const string ScriptedStart = """

        -- Scripted start: stage 1 as soon as the hall is up; from the result panel, back.
        local started = false
        require("game.app").after_update = function(a)
          if a.screen == "hall" and not started then
            started = true
            a.start_stage(1)
          elseif a.screen == "result" then
            a.back()
          end
        end
        """;

    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "lua", "main.lua"))) return candidate;
        }
        throw new InvalidOperationException("no content folder above " + AppContext.BaseDirectory);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    private string[] Run(string data, string content, int frames)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = new DesktopRunner(output, error).Run(["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", data, "--content", content]);
        Assert.Equal(DesktopRunner.Success, code);
        Assert.Equal(string.Empty, error.ToString());
        return File.ReadAllLines(Path.Combine(data, "logs", "engine.log"));
    }

    [Fact]
    public void Stage1_IsPlayedFromTheHall_ToAWin_AndTheProgressIsReadBackAtTheNextStart()
    {
        var content = Path.Combine(_root, "content");
        Copy(ContentFolder(), content);
        File.AppendAllText(Path.Combine(content, "lua", "main.lua"), ScriptedStart);
        var data = Path.Combine(_root, "data");

        var log = Run(data, content, 4200);

        Assert.DoesNotContain(log, l => l.Contains("[error]", StringComparison.Ordinal) || l.Contains("[exception]", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("hall opened: 3 stage tiles, 0 coins", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("progress: nothing saved yet", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("start stage 1", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("member created 1 hero", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("member created 101 monster/goblin", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("member killed 101", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("fight: boss close-up on", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("coin collected", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("result shown: win", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("back: to the hall", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("fight: released", StringComparison.Ordinal));
        var saved = Assert.Single(log, l => l.Contains("progress saved: ", StringComparison.Ordinal));
        Assert.Contains("\"cleared\":{\"1\":true}", saved, StringComparison.Ordinal);

        // The coins earned: what the fight collected plus the stage's reward, as the save says.
        var won = Assert.Single(log, l => l.Contains("fight: won after", StringComparison.Ordinal));
        var coins = int.Parse(System.Text.RegularExpressions.Regex.Match(won, @"(\d+) coins, reward (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        var reward = int.Parse(System.Text.RegularExpressions.Regex.Match(won, @"reward (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(coins > 0);
        Assert.Contains("\"coins\":" + (coins + reward), saved, StringComparison.Ordinal);
        Assert.Contains(log, l => l.Contains("hall opened: 3 stage tiles, " + (coins + reward) + " coins", StringComparison.Ordinal));

        var again = Run(data, content, 200);
        Assert.Contains(again, l => l.Contains("progress loaded: " + (coins + reward) + " coins, 1 stages cleared", StringComparison.Ordinal));
        Assert.Contains(again, l => l.Contains("hall opened: 3 stage tiles, " + (coins + reward) + " coins", StringComparison.Ordinal));
    }

    [Fact]
    public void AHeroWithOneHealthPoint_LosesAtTheFirstHit_AndNoStageIsCleared()
    {
        var content = Path.Combine(_root, "content");
        Copy(ContentFolder(), content);
        File.AppendAllText(Path.Combine(content, "lua", "main.lua"), ScriptedStart);
        var stages = Path.Combine(content, "config", "stages", "stages.json");
        var table = File.ReadAllText(stages);
        Assert.Contains("\"hp\": 20,", table, StringComparison.Ordinal);
        File.WriteAllText(stages, table.Replace("\"hp\": 20,", "\"hp\": 1,", StringComparison.Ordinal));

        var log = Run(Path.Combine(_root, "data"), content, 4200);

        Assert.DoesNotContain(log, l => l.Contains("[error]", StringComparison.Ordinal) || l.Contains("[exception]", StringComparison.Ordinal));
        var hits = log.Where(l => l.Contains("fight: hero hit by", StringComparison.Ordinal)).ToArray();
        Assert.Single(hits);
        Assert.Matches(@"health (0|-\d+)$", hits[0]);
        Assert.Contains(log, l => l.Contains("fight: lost after", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("result shown: lose", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("result shown: win", StringComparison.Ordinal));
        var saved = Assert.Single(log, l => l.Contains("progress saved: ", StringComparison.Ordinal));
        Assert.Contains("\"cleared\":{}", saved, StringComparison.Ordinal);
        Assert.Contains(log, l => l.Contains("fight: released", StringComparison.Ordinal));
    }

    [Fact]
    public void TheBot_PlaysOneStageAfterAnother_BackThroughTheHall()
    {
        var content = Path.Combine(_root, "content");
        Copy(ContentFolder(), content);
        File.AppendAllText(Path.Combine(content, "lua", "main.lua"), "\nrequire(\"game.bot\").enable(require(\"game.app\"))\n");

        var log = Run(Path.Combine(_root, "data"), content, 9000);

        Assert.DoesNotContain(log, l => l.Contains("[error]", StringComparison.Ordinal) || l.Contains("[exception]", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("bot: fight 1 on stage 1", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("bot: fight 2 on stage 2", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("fight: stage 2 (", StringComparison.Ordinal));
        Assert.True(log.Count(l => l.Contains("progress saved: ", StringComparison.Ordinal)) >= 1);
        Assert.True(log.Count(l => l.Contains("member killed", StringComparison.Ordinal)) >= 8);
    }

    [Fact]
    public void TheBotOption_PlaysStage1FromTheHall_AndEndsWithItsResult_TheSameEveryRun()
    {
        var content = Path.Combine(_root, "content");
        Copy(ContentFolder(), content);
        string RunBot(string data)
        {
            var output = new StringWriter();
            var error = new StringWriter();
            var code = new DesktopRunner(output, error).Run(["--headless", "--bot", "--frames", "20000", "--data-dir", data, "--content", content]);
            Assert.Equal(DesktopRunner.Success, code);
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var log = File.ReadAllLines(Path.Combine(data, "logs", "engine.log"));
            Assert.DoesNotContain(log, l => l.Contains("[error]", StringComparison.Ordinal) || l.Contains("[exception]", StringComparison.Ordinal));
            Assert.Contains(log, l => l.Contains("member killed", StringComparison.Ordinal));
            return lines[^1];
        }

        var first = RunBot(Path.Combine(_root, "data1"));
        Assert.Matches(@"^bot: stage 1 won, score \d+, coins \d+$", first);
        // A fixed step and the world's fixed seed: a second run plays the same fight.
        Assert.Equal(first, RunBot(Path.Combine(_root, "data2")));
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
