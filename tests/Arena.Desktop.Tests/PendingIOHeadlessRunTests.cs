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
        var content = Path.Combine(_root, "content");
        CopyFolder(ContentBuild.FindContentFolder() ?? throw new InvalidOperationException("no content folder above the tests"), content);
        var script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Scripts", "http_probe_main.lua"))
            .Replace("{{URL}}", server.BaseUrl + "/http/slow?ms=1500", StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(content, "lua", "main.lua"), script);
        var data = Path.Combine(_root, "data");
        var output = new StringWriter();
        var error = new StringWriter();

        // Three frames take no time at all; the reply takes 1.5 s.
        var run = Task.Run(() => new DesktopRunner(output, error).Run(
            ["--headless", "--scene", "Init", "--frames", "3", "--content", content, "--data-dir", data, "--server", server.BaseUrl]));
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) == run, "the headless run did not end within 60 s");

        Assert.True(await run == DesktopRunner.Success, error.ToString());
        var log = File.ReadAllText(Path.Combine(data, "logs", "engine.log"));
        Assert.Contains("http probe: asking", log);
        Assert.True(log.Contains("http probe: answered slow", StringComparison.Ordinal), log);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void Dispose()
    {
        // The run packed its content into the streaming assets beside the program: put the checkout's own back.
        if (ContentBuild.FindContentFolder() is { } own)
            ContentPacker.Pack(own, Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), force: false);
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
