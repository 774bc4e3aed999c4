using Arena.Content;
using Arena.DevServer;

namespace Arena.Desktop.Tests;

/// <summary>
/// A headless run on a fixed step has no real clock: frames in which the world waits for its I/O
/// are not counted, so a script's HTTP request is answered before the run quits.
/// </summary>
[Collection(Arena.Desktop.Tests.Support.ProgramFolderCollection.Name)]
public sealed class PendingIOHeadlessRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "arena-pending-io-" + Guid.NewGuid().ToString("N")[..12]);

    [Fact]
    public async Task AScriptsHttpRequest_HoldsTheHeadlessQuit_UntilItIsAnswered()
    {
        await using var server = await DevServerHost.StartAsync(new DevServerOptions { RecordReceived = false });
        // The scripts come as a hot update in the run's own data folder, so the program's packed content stays as it is.
        var lua = Path.Combine(_root, "lua");
        Directory.CreateDirectory(lua);
        File.WriteAllText(Path.Combine(lua, "myrequire.lua"), string.Empty);
        File.WriteAllText(Path.Combine(lua, "main.lua"), File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", "http_probe_main.lua"))
            .Replace("{{URL}}", server.BaseUrl + "/http/slow?ms=400", StringComparison.Ordinal));
        var data = Path.Combine(_root, "data");
        var hot = Path.Combine(data, "persistent", "game");
        Directory.CreateDirectory(hot);
        ContentPacker.PackScripts(lua, Path.Combine(hot, ContentPacker.ScriptArchive), Path.Combine(_root, "staging"));
        var output = new StringWriter();
        var error = new StringWriter();

        // Three frames take no time at all; the reply takes 0.4 s.
        var run = Task.Run(() => new DesktopRunner(output, error).Run(
            ["--headless", "--scene", "Init", "--frames", "3", "--data-dir", data, "--server", server.BaseUrl]));
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) == run, "the headless run did not end within 60 s");

        Assert.True(await run == DesktopRunner.Success, error.ToString());
        var log = File.ReadAllText(Path.Combine(data, "logs", "engine.log"));
        Assert.Contains("http probe: asking", log);
        Assert.True(log.Contains("http probe: answered slow", StringComparison.Ordinal), log);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
