/*
 * Runs the launcher from start to exit and checks what it leaves on disk and in the engine log.
 * Without --server the program starts its own development servers, and the launcher installs a
 * package from them; with it, that server is used instead. Runs within one test share the data
 * folder, so a second Run sees what the first installed and appends to the same log.
 */
using Arena.Desktop;

namespace Arena.Desktop.Tests;

/// <summary>The program's default path: the launcher against the embedded development servers, headless.</summary>
[Collection(Arena.Desktop.Tests.Support.ProgramFolderCollection.Name)]
public sealed class LauncherRunTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "arena-launcher-" + Guid.NewGuid().ToString("N")[..12]);
    private readonly StringWriter _output = new();
    private readonly StringWriter _error = new();

    private int Run(params string[] args) => new DesktopRunner(_output, _error).Run(args);

    private string EngineLog() => File.ReadAllText(Path.Combine(_data, "logs", "engine.log"));

    private static int Count(string text, string part)
    {
        var n = 0;
        // Counts matches that do not overlap, since the search resumes behind each one: "aa" is
        // found twice in "aaaa". The part must not be empty, or the search would stay at the same
        // place for ever.
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    private string Record => Path.Combine(_data, "persistent", "game", "HotVersion.json");

    [Fact]
    public void FirstRun_InstallsTheNewestPackage_AndTheSecondRunDownloadsNothing()
    {
        Assert.Equal(DesktopRunner.Success, Run("--headless", "--frames", "240", "--data-dir", _data));
        Assert.Equal(string.Empty, _error.ToString());
        Assert.Contains("development servers on http://127.0.0.1:", _output.ToString());
        // Compared as raw text, so key order and spacing count, not only the values.
        Assert.Equal("{\"install_version\":\"1.0.0\",\"code\":10002}", File.ReadAllText(Record));
        Assert.True(File.Exists(Path.Combine(_data, "persistent", "game", "Luas.zip")));
        // The time and the counts are baselines for the second run: an unchanged write time shows
        // that the record was not even rewritten with the same content.
        var written = File.GetLastWriteTimeUtc(Record);
        var downloads = Count(EngineLog(), "download_path=");
        Assert.Equal(2, downloads);
        var queries = Count(EngineLog(), "get_client_version_interface");

        Assert.Equal(DesktopRunner.Success, Run("--headless", "--frames", "240", "--data-dir", _data));
        Assert.Equal(written, File.GetLastWriteTimeUtc(Record));
        // The log keeps both runs: one more version query, no more downloads.
        Assert.Equal(queries + 1, Count(EngineLog(), "get_client_version_interface"));
        Assert.Equal(downloads, Count(EngineLog(), "download_path="));
    }

    [Fact]
    public void AnUnreachableServer_LeavesTheLauncherOfferingARetry_AndStillQuitsCleanly()
    {
        // The test relies on nothing answering at this address. Failing to reach the server is not
        // a failure of the program, so the exit code stays Success and only the log tells of it.
        Assert.Equal(DesktopRunner.Success, Run("--headless", "--frames", "30", "--data-dir", _data, "--server", "http://127.0.0.1:9"));
        Assert.DoesNotContain("development servers on", _output.ToString());
        Assert.False(File.Exists(Record));
        Assert.Contains("address query failed", File.ReadAllText(Path.Combine(_data, "logs", "engine.log")));
    }

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }
}
