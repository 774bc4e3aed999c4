/*
 * Plays the fight-sandbox scene headless for 400 frames through DesktopRunner, then judges the run
 * by its engine log alone once the exit code and error stream are clean. Missing error lines would
 * not prove that the script did anything, so the test also looks for lines the scene logs at set
 * stages.
 */
using Arena.Desktop;

namespace Arena.Desktop.Tests;

[Collection(Arena.Desktop.Tests.Support.ProgramFolderCollection.Name)]
public sealed class FightSandboxRunTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "arena-fight-sandbox-" + Guid.NewGuid().ToString("N")[..12]);

    [Fact]
    public void FightSandbox_RunsItsScriptHeadless_ForHundredsOfFrames_WithoutAnErrorInTheLog()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        var code = new DesktopRunner(output, error).Run(["--headless", "--frames", "400", "--data-dir", _data, "--scene", "fight-sandbox"]);

        Assert.Equal(DesktopRunner.Success, code);
        Assert.Equal(string.Empty, error.ToString());
        var log = File.ReadAllLines(Path.Combine(_data, "logs", "engine.log"));
        Assert.DoesNotContain(log, l => l.Contains("[error]", StringComparison.Ordinal) || l.Contains("[exception]", StringComparison.Ordinal));
        // The script ran: the map asked for its obstacles, the arena was built, the gate heard the runner.
        Assert.Contains(log, l => l.Contains("[fight-sandbox] callback_create_custom_obstacle watervat_city", StringComparison.Ordinal));
        // The count is part of the match, so changing the scene's obstacles means changing this
        // number too.
        Assert.Contains(log, l => l.Contains("[fight-sandbox] arena built: 17 obstacles", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("[fight-sandbox] gate enter #1", StringComparison.Ordinal));
        // Needs the run to be long enough for this callback to happen; lowering the frame count
        // can break it.
        Assert.Contains(log, l => l.Contains("[fight-sandbox] callback_member_on_became_in_visible 20", StringComparison.Ordinal));
    }

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a failed
        // clean-up does not hide the test's own result.
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }
}
