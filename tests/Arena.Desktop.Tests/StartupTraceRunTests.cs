using System.Globalization;

namespace Arena.Desktop.Tests;

/// <summary>The start-up trace of a headless launcher run: every phase once, in the order the start goes through them, timed from the process start.</summary>
[Collection(Arena.Desktop.Tests.Support.ProgramFolderCollection.Name)]
public sealed class StartupTraceRunTests : IDisposable
{
    private const string Prefix = "startup-trace ";

    private readonly string _data = Path.Combine(Path.GetTempPath(), "arena-trace-" + Guid.NewGuid().ToString("N")[..12]);

    private (int Code, string[] Trace) Run(params string[] extra)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        string[] args = ["--headless", "--frames", "400", "--data-dir", _data, .. extra];
        // Worker threads write their milestones too: the writer is shared the way the console is.
        var code = new DesktopRunner(TextWriter.Synchronized(output), TextWriter.Synchronized(error)).Run(args);
        Assert.Equal(string.Empty, error.ToString());
        return (code, output.ToString().Split('\n').Where(l => l.StartsWith(Prefix, StringComparison.Ordinal)).ToArray());
    }

    [Fact]
    public void TheTrace_NamesEachPhaseOnce_InStartOrder_OnAClockThatNeverGoesBack()
    {
        var (code, trace) = Run("--startup-trace");
        Assert.Equal(DesktopRunner.Success, code);
        // Main-thread phases only: the workers' milestones may come at any point between them.
        string[] order =
        [
            "runtime up, program entered", "content checked", "world made", "host started; scenes registered",
            "servers taken", "start scene loaded", "script archive unpacked and decrypted", "main.lua ran", "init_game done",
        ];
        var at = order.Select(m => Array.FindIndex(trace, l => l.EndsWith("] " + m, StringComparison.Ordinal))).ToArray();
        for (var i = 0; i < order.Length; i++)
        {
            Assert.True(at[i] >= 0, "missing: " + order[i] + "\n" + string.Join('\n', trace));
            Assert.Single(trace, l => l.EndsWith("] " + order[i], StringComparison.Ordinal));
            if (i > 0) Assert.True(at[i] > at[i - 1], order[i] + " came before " + order[i - 1]);
        }
        Assert.Contains(trace, l => l.EndsWith("] servers listening", StringComparison.Ordinal));
        var times = trace.Select(l => double.Parse(l[Prefix.Length..l.IndexOf(" ms", StringComparison.Ordinal)], CultureInfo.InvariantCulture)).ToArray();
        Assert.All(times, t => Assert.True(t > 0, "a time at or before the process start"));
        // Lines are written under one lock as they are stamped, so their times only grow, whichever thread wrote them.
        for (var i = 1; i < times.Length; i++) Assert.True(times[i] >= times[i - 1], trace[i - 1] + " / " + trace[i]);
    }

    [Fact]
    public void WithoutTheOption_NothingIsTraced_AndAfterATracedRunTheTraceIsOff()
    {
        Assert.Empty(Run().Trace);
        Run("--startup-trace");
        Assert.False(Arena.Engine.Hosting.StartupTrace.Enabled);
        Assert.Empty(Run().Trace);
    }

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }
}
