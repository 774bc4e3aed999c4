/*
 * Finds, builds and runs the separate programs that start-up timing compares. The game is located
 * from the repository root and the hello world is generated in the temp folder; both go through
 * Build, which throws on a failed build, and each path is checked before it is returned.
 * TimeToExit then measures a built dll from launch to exit.
 */
using System.Diagnostics;

namespace Arena.Bench;

/// <summary>The programs the start-up benchmark runs: the game (built in Release when missing) and a bare hello world (built once into the temp folder).</summary>
internal static class StartupPrograms
{
    public static string RepositoryRoot()
    {
        // Climbs from the benchmark's own output folder, so the current directory does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Arena.sln"))) return dir.FullName;
        throw new InvalidOperationException("no Arena.sln above " + AppContext.BaseDirectory);
    }

    public static string GameAssembly(string root)
    {
        var dll = Path.Combine(root, "src", "Arena.Desktop", "bin", "Release", "net10.0", "Arena.dll");
        // Runs on every call, even when the dll exists, so the game timed matches the present
        // sources.
        Build(Path.Combine(root, "src", "Arena.Desktop", "Arena.Desktop.csproj"));
        return File.Exists(dll) ? dll : throw new InvalidOperationException("the game did not build: " + dll);
    }

    public static string HelloAssembly()
    {
        var dir = Path.Combine(Path.GetTempPath(), "arena-bench-hello");
        var dll = Path.Combine(dir, "bin", "Release", "net10.0", "hello.dll");
        // An existing dll is reused as it is, so edits to the text below take effect only once
        // that folder is deleted.
        if (File.Exists(dll)) return dll;
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "hello.csproj"), """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup><OutputType>Exe</OutputType><TargetFramework>net10.0</TargetFramework><ImplicitUsings>enable</ImplicitUsings></PropertyGroup>
            </Project>
            """);
        File.WriteAllText(Path.Combine(dir, "Program.cs"), "Console.WriteLine(\"hello\");\n");
        Build(Path.Combine(dir, "hello.csproj"));
        return File.Exists(dll) ? dll : throw new InvalidOperationException("the hello world did not build: " + dll);
    }

    public static double TimeToExit(string dll)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        // Drained before waiting, since a child blocked on a full pipe would never exit.
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return clock.Elapsed.TotalSeconds;
    }

    private static void Build(string project)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "build", project, "-c", "Release", "--nologo", "-v", "q" }) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        // Drained in the background while standard output is read, so neither pipe can fill up and
        // stall the build.
        _ = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("building " + project + " failed:\n" + output);
    }
}
