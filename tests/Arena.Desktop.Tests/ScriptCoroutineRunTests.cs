using Arena.Content;
using Arena.Desktop;

namespace Arena.Desktop.Tests;

/// <summary>
/// A content folder whose main.lua runs exported calls from its own coroutines, run by the real
/// program headless from the scene "Init", as a script author would.
/// </summary>
[Collection(Arena.Desktop.Tests.Support.ProgramFolderCollection.Name)]
public sealed class ScriptCoroutineRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "arena-coroutines-" + Guid.NewGuid().ToString("N")[..12]);

    [Fact]
    public async Task CoroutineTable_RunsToCompletion_InTheRealProgram()
    {
        var content = Path.Combine(_root, "content");
        CopyFolder(ContentBuild.FindContentFolder() ?? throw new InvalidOperationException("no content folder above the tests"), content);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Scripts", "coroutine_main.lua"), Path.Combine(content, "lua", "main.lua"), overwrite: true);
        var data = Path.Combine(_root, "data");

        // Its own process, as a script author runs it: a crash is an exit code here, and nothing of an
        // earlier run in this test process (scripts already in memory) is reused.
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Arena.dll"), "--headless", "--scene", "Init", "--content", content, "--frames", "30", "--data-dir", data })
            start.ArgumentList.Add(arg);
        using var process = System.Diagnostics.Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await process.WaitForExitAsync(deadline.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the program did not finish its 30 frames within 120 s");
        }
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}\n{await stderr}\n{await stdout}");
        var log = File.ReadAllText(Path.Combine(data, "logs", "engine.log"));
        Assert.True(log.Contains("coroutine table: finished callback,error,list,node,nothing,number,object,text; errors caught 20000; failures 0"), log);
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
        // The program packs into the streaming assets beside it: put the checkout's own content back.
        if (ContentBuild.FindContentFolder() is { } own)
            ContentPacker.Pack(own, Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), force: false);
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
