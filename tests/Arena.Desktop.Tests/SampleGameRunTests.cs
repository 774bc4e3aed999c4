/*
 * Runs the whole desktop program in this process, headless, and judges it by its engine log,
 * console output and leaderboard database. Each test copies the game's content to its own
 * temporary folder, appends Lua to main.lua to steer the game, and runs DesktopRunner on a data
 * folder beside that copy. Runs that share a data folder share saved progress and scores, which is
 * how a restart is tested. The expected strings are the exact log texts of the game's scripts, so
 * rewording a log line or changing the stage data can break these tests.
 */
using Arena.Desktop;
using Arena.DevServer;

namespace Arena.Desktop.Tests;

/// <summary>
/// The real program from its default start (launcher, then the boot scene) with the game's own
/// content, plus a few lines that press start in the hall: the fight of stage 1 runs to its end
/// headless and the progress it saved is read back at the next start.
/// </summary>
[Collection(Arena.Desktop.Tests.Support.ProgramFolderCollection.Name)]
public sealed class SampleGameRunTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test, so content and data folders are not
    /// shared between tests.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "arena-sample-game-" + Guid.NewGuid().ToString("N")[..12]);

    /// <summary>
    /// Appended to main.lua; the blank first line keeps it off the file's last line. The started
    /// flag limits a run to one fight: without it, going back to the hall would start stage 1
    /// again, and the tests that expect a single saved progress line could find more.
    /// </summary>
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

    /// <summary>
    /// Takes the same after_update hook as the scripted start, so a main.lua can use only one of
    /// the two. The deadline is fixed when main.lua runs. Past it the script logs a different line
    /// and quits, so a board that does not come up fails the test's search for "board shown"
    /// instead of leaving the run going through its huge frame count.
    /// </summary>
    private const string BoardCheck = """

        -- Scripted check (not while the bot plays): once the hall shows a fetched (or failed) board,
        -- log its lines and quit, with no request of the game's left in flight; the servers get a
        -- minute of real time for it.
        local give_up = MiddleApi.GetInstance():GetTime() + 60
        require("game.app").after_update = function(a)
          if require("game.bot").enabled then return end
          local board = require("game.leaderboard")
          local idle = a.online_settled() and require("game.services.services").http_url == nil
          if a.screen == "hall" and idle and (board.state == "ready" or board.state == "offline") then
            local view = require("game.hall").view
            print("board shown: " .. view:GetChild("board"):GetChild("board_lines").Text)
            MiddleApi.GetInstance():GameOver()
          elseif MiddleApi.GetInstance():GetTime() > give_up then
            print("board check: nothing shown within a minute")
            MiddleApi.GetInstance():GameOver()
          end
        end
        """;

    /// <summary>Fails on an error or exception line of a log, showing those lines whole.</summary>
    private static void NoErrors(string[] log)
    {
        // Joining the matching lines into the assertion message shows the script's own error in
        // the test result, where a bare count would not.
        var errors = log.Where(l => l.Contains("[error]", StringComparison.Ordinal) || l.Contains("[exception]", StringComparison.Ordinal)).ToArray();
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }

    // Headless frames take microseconds: the check above ends these runs, not the frame count.
    private const int BoardCheckFrames = 100_000_000;

    /// <summary>
    /// Climbs from the test's output folder towards the drive root and takes the first content
    /// folder that holds lua/main.lua. A folder merely named content is passed over, and reaching
    /// the root without a match throws.
    /// </summary>
    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "lua", "main.lua"))) return candidate;
        }
        throw new InvalidOperationException("no content folder above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Copies the tree recursively. File.Copy without the overwrite flag throws on an existing
    /// file, so the target must be fresh. The tests change only this copy, not the game's own
    /// content.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    /// <summary>
    /// Runs the program to its end and returns the engine log's lines. The exit code and an empty
    /// error output are checked before the log is read, so a failed start is reported as such.
    /// Extra arguments go last, for example "--scene", "Init".
    /// </summary>
    private string[] Run(string data, string content, int frames, params string[] more)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = new DesktopRunner(output, error).Run(["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", data, "--content", content, .. more]);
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

        // The checks that follow show that each line is present somewhere in the log; they do not
        // prove the order in which the lines came.
        NoErrors(log);
        Assert.Contains(log, l => l.Contains("hall opened: 3 stage tiles, 0 coins", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("progress: nothing saved yet", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("start stage 1", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("member created 1 hero", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("member created 101 monster/goblin", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("member killed 101", StringComparison.Ordinal));
        // Bolts fire by themselves at monsters out of the sword's reach, and hit them.
        Assert.Contains(log, l => l.Contains("fight: bolts: shot 1 (line_2)", StringComparison.Ordinal));
        // The pattern accepts a three-digit member id starting with 1 at the line's end, such as
        // the goblin's 101. The hero is member 1, so a bolt that hit the hero would not match.
        Assert.Contains(log, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"fight: bolt \d+ hit 1\d\d$"));
        Assert.Contains(log, l => l.Contains("fight: boss close-up on", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("coin collected", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("result shown: win", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("back: to the hall", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("fight: released", StringComparison.Ordinal));
        // Single also proves that the one fight saved progress exactly once, and hands back that
        // line for the checks on its contents.
        var saved = Assert.Single(log, l => l.Contains("progress saved: ", StringComparison.Ordinal));
        Assert.Contains("\"cleared\":{\"1\":true}", saved, StringComparison.Ordinal);

        // The coins earned: what the fight collected plus the stage's reward, as the save says.
        var won = Assert.Single(log, l => l.Contains("fight: won after", StringComparison.Ordinal));
        // Both numbers come from the same log line: "37 coins, reward 50" would give 37 and 50,
        // and the save and the hall must then show 87. Reading them from the log keeps the test
        // free of fixed amounts.
        var coins = int.Parse(System.Text.RegularExpressions.Regex.Match(won, @"(\d+) coins, reward (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        var reward = int.Parse(System.Text.RegularExpressions.Regex.Match(won, @"reward (\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Besides proving that coins were picked up, this makes the later hall line differ from
        // the opening one with 0 coins, so the hall check below cannot be met by the first
        // opening.
        Assert.True(coins > 0);
        Assert.Contains("\"coins\":" + (coins + reward), saved, StringComparison.Ordinal);
        Assert.Contains(log, l => l.Contains("hall opened: 3 stage tiles, " + (coins + reward) + " coins", StringComparison.Ordinal));

        // Same data folder, so the second start must find the save. The scripted start is still in
        // main.lua, but only the loading and the first hall matter here, hence the few frames.
        var again = Run(data, content, 200);
        Assert.Contains(again, l => l.Contains("progress loaded: " + (coins + reward) + " coins, 1 stages cleared", StringComparison.Ordinal));
        Assert.Contains(again, l => l.Contains("hall opened: 3 stage tiles, " + (coins + reward) + " coins", StringComparison.Ordinal));
    }

    [Fact]
    public void AHeroWithOneHealthPoint_LosesAtTheFirstHit_AndNoStageIsCleared()
    {
        var content = Path.Combine(_root, "content");
        Copy(ContentFolder(), content);
        // Without its bolts: a hero that stands still would otherwise shoot the first monsters down
        // before they reach it.
        File.AppendAllText(Path.Combine(content, "lua", "main.lua"), ScriptedStart
            + "\nrequire(\"game.fight.weapons\").can_fire = function() return false end\n");
        var stages = Path.Combine(content, "config", "stages", "stages.json");
        var table = File.ReadAllText(stages);
        // Replace changes nothing when the text is absent, so this makes a reformatted or
        // rebalanced stage table fail here rather than as a puzzling fight result later.
        Assert.Contains("\"hp\": 20,", table, StringComparison.Ordinal);
        File.WriteAllText(stages, table.Replace("\"hp\": 20,", "\"hp\": 1,", StringComparison.Ordinal));

        var log = Run(Path.Combine(_root, "data"), content, 4200);

        NoErrors(log);
        var hits = log.Where(l => l.Contains("fight: hero hit by", StringComparison.Ordinal)).ToArray();
        Assert.Single(hits);
        // A hit may take more than the one point left, so health can end below zero: 1 minus 3
        // logs as -2.
        Assert.Matches(@"health (0|-\d+)$", hits[0]);
        Assert.Contains(log, l => l.Contains("fight: lost after", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("result shown: lose", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("result shown: win", StringComparison.Ordinal));
        var saved = Assert.Single(log, l => l.Contains("progress saved: ", StringComparison.Ordinal));
        // A lost fight still saves progress, once, but with an empty set of cleared stages.
        Assert.Contains("\"cleared\":{}", saved, StringComparison.Ordinal);
        Assert.Contains(log, l => l.Contains("fight: released", StringComparison.Ordinal));
    }

    [Fact]
    public void TheBot_PlaysOneStageAfterAnother_BackThroughTheHall()
    {
        var content = Path.Combine(_root, "content");
        Copy(ContentFolder(), content);
        // Switches the bot on from Lua instead of with the --bot option, so it carries on from
        // stage 1 to stage 2 within the frame count.
        File.AppendAllText(Path.Combine(content, "lua", "main.lua"), "\nrequire(\"game.bot\").enable(require(\"game.app\"))\n");

        var log = Run(Path.Combine(_root, "data"), content, 9000);

        NoErrors(log);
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
        // For the restart at the end; it stands aside while the bot plays.
        File.AppendAllText(Path.Combine(content, "lua", "main.lua"), BoardCheck);
        // Plays one run with --bot and returns the last non-empty console line, which is expected
        // to be the bot's result. Trimming the entries removes the carriage return that Windows
        // line ends leave behind. The checks inside apply to both runs, so the second must be as
        // complete as the first.
        string RunBot(string data)
        {
            var output = new StringWriter();
            var error = new StringWriter();
            var code = new DesktopRunner(output, error).Run(["--headless", "--bot", "--frames", "20000", "--data-dir", data, "--content", content]);
            Assert.Equal(DesktopRunner.Success, code);
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var log = File.ReadAllLines(Path.Combine(data, "logs", "engine.log"));
            NoErrors(log);
            Assert.Contains(log, l => l.Contains("member created 1 hero", StringComparison.Ordinal));
            Assert.Contains(log, l => l.Contains("member killed", StringComparison.Ordinal));
            Assert.Contains(log, l => l.Contains("fight: boss close-up on", StringComparison.Ordinal));
            Assert.Contains(log, l => l.Contains("coin collected", StringComparison.Ordinal));
            // Bolts fly by themselves in each of their motion modes and hit.
            foreach (var mode in new[] { "line_2", "parabolic", "homing" })
                Assert.Contains(log, l => l.Contains($"fight: bolts: shot", StringComparison.Ordinal) && l.EndsWith($"({mode})", StringComparison.Ordinal));
            Assert.Contains(log, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"fight: bolt \d+ hit 1\d\d$"));
            return lines[^1];
        }

        var data = Path.Combine(_root, "data1");
        var first = RunBot(data);
        // Anchored at both ends, so a lost fight or any extra text on the line fails. The groups
        // give the score and coins that the database and the hall are compared with.
        var result = System.Text.RegularExpressions.Regex.Match(first, @"^bot: stage 1 won, score (\d+), coins (\d+)$");
        Assert.True(result.Success, first);
        // A fixed step and the world's fixed seed: a second run plays the same fight.
        Assert.Equal(first, RunBot(Path.Combine(_root, "data2")));

        // The result went over the game session into the server's database under the data folder.
        var score = long.Parse(result.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        var coins = long.Parse(result.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
        // The block closes the store before the program starts again on the same data folder.
        using (var board = new LeaderboardStore(Path.Combine(data, EmbeddedServers.DataFolderName, LeaderboardStore.FileName)))
        {
            var entry = Assert.Single(board.Top(1, 5));
            Assert.Equal((score, coins, true), (entry.Score, entry.Coins, entry.Won));
        }

        // A restart on the same data folder: the hall fetches the board over HTTP and shows the score.
        var again = Run(data, content, BoardCheckFrames);
        // This run has no --bot, so the appended board check takes effect, logs the board and ends
        // the run. The line must match to the character, including the two spaces after the name.
        Assert.Contains(again, l => l.Contains($"board shown: 1. 骑士  {score} 分 · {coins} 金币", StringComparison.Ordinal));
        Assert.Contains(again, l => l.Contains($"leaderboard stage 1: #1 骑士 score {score}, coins {coins}", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAGameServer_TheHallShowsTheOfflineLine_AndTheScriptsRaiseNoError()
    {
        var content = Path.Combine(_root, "content");
        Copy(ContentFolder(), content);
        File.AppendAllText(Path.Combine(content, "lua", "main.lua"), BoardCheck);

        // Straight into the boot scene: no launcher, so no server directory and no game server.
        var log = Run(Path.Combine(_root, "data"), content, BoardCheckFrames, "--scene", "Init");

        NoErrors(log);
        // The board check accepts the offline state as well as a fetched board, so the run ends by
        // itself with this line.
        Assert.Contains(log, l => l.Contains("board shown: 离线：排行榜暂时无法连接", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("leaderboard: offline (no server address)", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("online: offline (no server address)", StringComparison.Ordinal));
    }

    /// <summary>
    /// A folder that is already gone or still in use raises IOException, which is ignored so that
    /// cleaning up does not change a test's result.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
