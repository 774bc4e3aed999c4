/*
 * Exercises EngineLog with its three outlets: a console level, a file path and the MessageReceived
 * listeners, where null turns the first two off. Wants reports whether a line of a given type
 * would reach an outlet, and the other tests check that lines do arrive. A log with a file must be
 * closed before the file is read or its folder deleted, which is why the tests clean up in finally
 * blocks.
 */
using Arena.Engine.Logging;

namespace Arena.Engine.Tests.Core;

public class EngineLogTests
{
    /// <summary>
    /// The rows without a console level depend on the file or listener alone. With the level at
    /// Warning, a Log line is refused and an Error line is taken.
    /// </summary>
    [Theory]
    [InlineData(null, false, false, LogType.Log, false)]
    [InlineData(null, false, true, LogType.Log, true)]
    [InlineData(null, true, false, LogType.Log, true)]
    [InlineData(LogType.Warning, false, false, LogType.Log, false)]
    [InlineData(LogType.Warning, false, false, LogType.Error, true)]
    public void Wants_IsTrue_OnlyWhenALineWouldReachTheConsoleAFileOrAListener(LogType? console, bool file, bool listener, LogType type, bool expected)
    {
        var path = Path.Combine(Path.GetTempPath(), $"arena-log-{Guid.NewGuid():N}", "engine.log");
        // The folder in the path is not created here, so the log has to make it; the cleanup would
        // throw if it were missing.
        var log = new EngineLog(console, file ? path : null);
        try
        {
            if (listener) log.MessageReceived += (_, _, _) => { };
            Assert.Equal(expected, log.Wants(type));
            // Switching the log off overrides the outlets, including those that were wanted a
            // moment ago.
            log.Enabled = false;
            Assert.False(log.Wants(type));
        }
        finally
        {
            log.Close();
            if (file) Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void LinesWithoutConsoleOrFile_StillReachListeners()
    {
        var log = new EngineLog(null, null);
        var got = new List<string>();
        log.MessageReceived += (message, _, _) => got.Add(message);
        log.Info("one");
        log.Error("two");
        Assert.Equal(["one", "two"], got);
    }

    [Fact]
    public void FileLines_CarryTimeLabelAndMessage_LongOnesWhole_AndPlainLinesAllocateNothing()
    {
        var path = Path.Combine(Path.GetTempPath(), $"arena-log-{Guid.NewGuid():N}", "engine.log");
        var log = new EngineLog(null, path);
        try
        {
            var longMessage = new string('x', 1000) + "end";
            log.Info("first");
            log.Warning(longMessage);
            log.Info("third");
            // These calls let one-time costs of the logging path happen before the allocation
            // counter is read.
            for (var i = 0; i < 3; i++) log.Info("warm");
            // The counter covers the current thread only, so the claim is about what the caller of
            // Info allocates.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++) log.Info("steady");
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            log.Close();
            var lines = File.ReadAllLines(path);
            Assert.Matches(@"^\d\d:\d\d:\d\d\.\d\d\d \[info\] first$", lines[0]);
            Assert.EndsWith(" [warn] " + longMessage, lines[1]);
            Assert.EndsWith(" [info] third", lines[2]);
            // 3 first lines, 3 warm-up lines and 100 measured ones make 106, so none was lost or
            // split, not even the one of 1003 characters.
            Assert.Equal(106, lines.Length);
            Assert.Equal(0, allocated);
        }
        finally
        {
            // On the normal path the log is already closed, so a second Close has to be harmless.
            // After a failure this is the call that releases the file.
            log.Close();
            Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }
}
