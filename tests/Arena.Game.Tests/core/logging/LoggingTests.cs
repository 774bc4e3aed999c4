/*
 * Checks how log entries become lines in the run's text files and texts for a client error
 * reporter. The writer and catcher tests open a TestWorld first, then raise entries through its
 * log and inspect the files or the recorded reports. NewWriter fixes the clock while it fetches
 * the writer, so the file names are known in advance. The ClientErrorText tests need no world,
 * because they call the formatter directly.
 */
using Arena.Engine;
using Arena.Engine.Logging;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.core.logging;

public class LoggingTests
{
    /// <summary>
    /// One-digit parts stay unpadded, so 09:05:07 becomes 9点5分7秒; the second date covers two-digit
    /// parts.
    /// </summary>
    [Fact]
    public void RunName_UsesPlainNumbers()
    {
        Assert.Equal("2024年3月3日9点5分7秒.txt", LogWriteer.RunName(new DateTime(2024, 3, 3, 9, 5, 7)));
        Assert.Equal("2025年12月31日23点59分58秒.txt", LogWriteer.RunName(new DateTime(2025, 12, 31, 23, 59, 58)));
    }

    /// <summary>
    /// The date in this name has to match the one NewWriter fixes, or the tests look for a file
    /// that was not written.
    /// </summary>
    private static string GeneralLog(TestWorld w) =>
        Path.Combine(w.World.Folders.DataFolder, "Output", "Log", "普通日志2024年3月3日9点5分7秒.txt");

    private static LogWriteer NewWriter()
    {
        // The clock is static, so the finally block restores it even if GetInstance throws;
        // otherwise later tests would run with the fixed date.
        LogWriteer.Clock = () => new DateTime(2024, 3, 3, 9, 5, 7);
        try { return LogWriteer.GetInstance(); }
        finally { LogWriteer.Clock = () => DateTime.Now; }
    }

    [Fact]
    public void Writer_CopiesTheLog_IntoTheRunsFilesInOutputLog()
    {
        using var w = new TestWorld();
        var writer = NewWriter();
        Assert.Equal(Path.Combine(w.World.Folders.DataFolder, "Output", "Log") + Path.DirectorySeparatorChar, writer.logPath);
        // Text already in the file is measured here and sliced off below, so only what the next
        // four calls add is compared.
        var before = File.ReadAllText(GeneralLog(w));

        Debug.Log("hello");
        Debug.LogWarning("careful");
        w.World.Log.Write("bad", "at Somewhere()", LogType.Error);
        writer.OnLogBehaviorLog("jumped");

        var added = File.ReadAllText(GeneralLog(w))[before.Length..];
        var nl = Environment.NewLine;
        // The warning's text is absent: between the entry for hello and the error there is just
        // one extra line break. The behaviour line goes to its own file.
        Assert.Equal("Log：hello\n" + nl + nl + "Error：bad\nat Somewhere()" + nl, added);
        var behaviour = Path.Combine(w.World.Folders.DataFolder, "Output", "Log", "行为日志2024年3月3日9点5分7秒.txt");
        Assert.Equal("jumped\n" + nl, File.ReadAllText(behaviour));
    }

    [Fact]
    public void Writer_WhenItsFileIsGone_WritesNothing_AndKeepsRunning()
    {
        using var w = new TestWorld();
        var writer = NewWriter();
        // Logging to the deleted file must neither throw nor bring it back. Only InitWriter with
        // the same name starts it again, after which entries arrive as before.
        File.Delete(GeneralLog(w));

        Debug.Log("lost line");
        w.World.Log.Write("lost error", "", LogType.Error);

        Assert.False(File.Exists(GeneralLog(w)));
        writer.InitWriter("2024年3月3日9点5分7秒.txt");
        Debug.Log("found again");
        Assert.EndsWith("Log：found again\n" + Environment.NewLine, File.ReadAllText(GeneralLog(w)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("sub/run.txt")]
    [InlineData("..\\run.txt")]
    [InlineData("/tmp/run.txt")]
    [InlineData("")]
    public void InitWriter_TakesOnlyAPlainFileName(string name)
    {
        using var w = new TestWorld();
        var writer = NewWriter();
        var folder = writer.logPath!;
        // The log path ends in a separator, and GetParent would then answer the log folder itself,
        // so the separator is trimmed first.
        var parent = Directory.GetParent(folder.TrimEnd(Path.DirectorySeparatorChar))!.FullName;
        // Counting from one level up also notices a file such as "../escape.txt" landing beside
        // the log folder.
        var before = Directory.GetFiles(parent, "*", SearchOption.AllDirectories).Length;

        writer.InitWriter(name);

        Assert.Equal(before, Directory.GetFiles(parent, "*", SearchOption.AllDirectories).Length);
        Assert.True(w.Logged("LogWriteer.InitWriter refused"));
    }

    [Fact]
    public void ClientErrorText_ShortMessage_IsPassedWhole()
    {
        var text = LogErrorCatch.FormatClientError(LogType.Error, "boom", "at A()\nat B()", () => "unused");
        Assert.Equal("Error：boom*at A()*at B()", text);
    }

    [Fact]
    public void ClientErrorText_LongMessage_IsCutTo200_BeforeLineBreaksAreReplaced()
    {
        // The prefix takes 10 characters, the m's 150 and the line break 1, which makes 161. That
        // leaves 39 of the 100 n's within the limit of 200, and the trace is cut off entirely.
        var message = new string('m', 150) + "\n" + new string('n', 100);
        var text = LogErrorCatch.FormatClientError(LogType.Exception, message, "trace", () => "unused");
        Assert.Equal(200, text.Length);
        Assert.Equal("Exception：" + new string('m', 150) + "*" + new string('n', 200 - 161), text);
    }

    [Fact]
    public void ClientErrorText_KeepsTheCarriageReturn_AndTurnsTabsIntoBlanks()
    {
        // Only \n turns into *, so the \r before it stays. The trace is empty, so the callback
        // supplies "now" in its place, followed by one more *.
        var text = LogErrorCatch.FormatClientError(LogType.Assert, "a\r\nb\tc", "", () => "now");
        Assert.Equal("Assert：a\r*b c*now*", text);
    }

    /// <summary>
    /// Keeps the reports in the order they arrive, which lets the test check them by index.
    /// </summary>
    private sealed class ReporterDouble : IClientErrorReporter
    {
        public List<(string Scene, string Text)> Reports { get; } = new();

        public void ClientError(string scene, string errorMsg) => Reports.Add((scene, errorMsg));
    }

    [Fact]
    public void Catcher_ReportsErrorsAssertsAndExceptions_WithTheSceneName_AndNothingElse()
    {
        using var w = new TestWorld();
        var reporter = new ReporterDouble();
        LogErrorCatch.Reporter = reporter;
        LogErrorCatch.GetInstance().Init();
        // The second Init must not subscribe again; if it did, the three reportable entries would
        // give six reports.
        LogErrorCatch.GetInstance().Init();

        Debug.Log("plain");
        Debug.LogWarning("warn");
        w.World.Log.Write("bad", "at X()", LogType.Error);
        w.World.Log.Write("assert", "at Y()", LogType.Assert);
        w.World.Log.Exception(new InvalidOperationException("oops"));

        Assert.Equal(3, reporter.Reports.Count);
        Assert.Equal("Error：bad*at X()", reporter.Reports[0].Text);
        Assert.StartsWith("Assert：assert*", reporter.Reports[1].Text, StringComparison.Ordinal);
        Assert.StartsWith("Exception：InvalidOperationException: oops*", reporter.Reports[2].Text, StringComparison.Ordinal);
        Assert.All(reporter.Reports, r => Assert.Equal(w.World.Scenes.ActiveScene.Name, r.Scene));
    }
}
