using Arena.Engine.Logging;

namespace Arena.Engine.Tests.Core;

public class EngineLogTests
{
    [Theory]
    [InlineData(null, false, false, LogType.Log, false)]
    [InlineData(null, false, true, LogType.Log, true)]
    [InlineData(null, true, false, LogType.Log, true)]
    [InlineData(LogType.Warning, false, false, LogType.Log, false)]
    [InlineData(LogType.Warning, false, false, LogType.Error, true)]
    public void Wants_IsTrue_OnlyWhenALineWouldReachTheConsoleAFileOrAListener(LogType? console, bool file, bool listener, LogType type, bool expected)
    {
        var path = Path.Combine(Path.GetTempPath(), $"arena-log-{Guid.NewGuid():N}", "engine.log");
        var log = new EngineLog(console, file ? path : null);
        try
        {
            if (listener) log.MessageReceived += (_, _, _) => { };
            Assert.Equal(expected, log.Wants(type));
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
}
