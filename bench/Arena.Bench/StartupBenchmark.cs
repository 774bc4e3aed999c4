using System.Diagnostics;
using System.Globalization;

namespace Arena.Bench;

/// <summary>
/// Time from process start to the scripts' first "update_game", headless and unpaced, for a
/// first run (the launcher downloads and installs the hot-update packages from the embedded
/// development servers) and a second run over the same data folder (nothing to download), with
/// the peak working set of each. Baseline: the start of a bare "hello world" .NET program.
/// </summary>
public sealed class StartupBenchmark : IBenchmark
{
    private const string Marker = "first update_game";
    private const int Rounds = 5;

    public string Name => "startup";

    public string Description => "process start to the first update_game (first run with downloads, second run), vs a bare dotnet hello world";

    public double Run()
    {
        var root = StartupPrograms.RepositoryRoot();
        var game = StartupPrograms.GameAssembly(root);
        var hello = StartupPrograms.HelloAssembly();
        var folders = new List<string>();
        string Fresh()
        {
            var dir = Path.Combine(Path.GetTempPath(), "arena-startup-" + Guid.NewGuid().ToString("N")[..10]);
            folders.Add(dir);
            return dir;
        }

        double first = double.MaxValue, second = double.MaxValue, helloSeconds = double.MaxValue;
        double serversUp = double.MaxValue, firstRequest = double.MaxValue;
        long firstPeak = 0, secondPeak = 0;
        var phases = new Dictionary<string, List<double>>(StringComparer.Ordinal);
        try
        {
            // A warm-up start builds the packages beside the program, so no timed run pays for that.
            Time(game, Fresh(), out _, out _, out _, null);
            for (var i = 0; i < Rounds; i++)
            {
                var data = Fresh();
                first = Math.Min(first, Time(game, data, out var p1, out _, out _, null));
                second = Math.Min(second, Time(game, data, out var p2, out var up, out var request, phases));
                serversUp = Math.Min(serversUp, up);
                firstRequest = Math.Min(firstRequest, request);
                firstPeak = Math.Max(firstPeak, p1);
                secondPeak = Math.Max(secondPeak, p2);
                helloSeconds = Math.Min(helloSeconds, StartupPrograms.TimeToExit(hello));
            }
        }
        finally
        {
            // The data folders are the runs' own: nothing of them is worth keeping.
            foreach (var dir in folders)
            {
                try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"could not remove {dir}: {e.Message}"); }
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first run:  {first * 1000:F0} ms to the first update_game, peak working set {firstPeak / (1024 * 1024)} MiB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"second run: {second * 1000:F0} ms to the first update_game, peak working set {secondPeak / (1024 * 1024)} MiB"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"second run: development servers up after {serversUp * 1000:F0} ms, first loopback request {firstRequest * 1000:F0} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"hello world: {helloSeconds * 1000:F0} ms to exit"));
        WriteTimeline(phases);
        return helloSeconds / second;
    }

    /// <summary>
    /// Seconds from starting the game to its marker line; the peak working set read then; when the
    /// servers' address line came; how long the launcher's first query took (from its line to the next query's).
    /// </summary>
    private static double Time(string game, string data, out long peak, out double serversUp, out double firstRequest, Dictionary<string, List<double>>? phases)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { game, "--headless", "--frames", "400", "--data-dir", data }) info.ArgumentList.Add(a);
        if (phases is not null) info.ArgumentList.Add("--startup-trace");
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        peak = 0;
        serversUp = firstRequest = double.NaN;
        double queryStart = double.NaN;
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null)
        {
            var now = clock.Elapsed.TotalSeconds;
            if (phases is not null) AddPhase(phases, line);
            if (double.IsNaN(serversUp) && line.Contains("development servers on", StringComparison.Ordinal)) serversUp = now;
            if (double.IsNaN(queryStart) && line.Contains("Downloader.GetService", StringComparison.Ordinal)) queryStart = now;
            if (double.IsNaN(firstRequest) && line.Contains("Downloader.GetClientUpdateInfo", StringComparison.Ordinal)) firstRequest = now - queryStart;
            if (!line.Contains(Marker, StringComparison.Ordinal)) continue;
            // Timed from this side's launch of the process, a few ms before the process's own start.
            if (phases is not null) AddPhase(phases, string.Create(CultureInfo.InvariantCulture, $"{TracePrefix}{now * 1000:F0} ms [thread  -] {Marker} (as the benchmark saw it)"));
            process.Refresh();
            peak = process.PeakWorkingSet64;
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return now;
        }
        process.WaitForExit();
        throw new InvalidOperationException($"the game exited ({process.ExitCode}) without printing '{Marker}'");
    }

    private const string TracePrefix = "startup-trace ";

    /// <summary>Takes a trace line ("startup-trace   123 ms [thread  4] servers listening"): its time under its milestone.</summary>
    private static void AddPhase(Dictionary<string, List<double>> phases, string line)
    {
        if (!line.StartsWith(TracePrefix, StringComparison.Ordinal)) return;
        var ms = line.IndexOf(" ms [thread", StringComparison.Ordinal);
        var name = line.IndexOf("] ", StringComparison.Ordinal);
        if (ms < 0 || name < 0) return;
        if (!double.TryParse(line.AsSpan(TracePrefix.Length, ms - TracePrefix.Length), NumberStyles.Float, CultureInfo.InvariantCulture, out var at)) return;
        var milestone = line[(name + 2)..];
        if (!phases.TryGetValue(milestone, out var times)) phases[milestone] = times = [];
        times.Add(at);
    }

    /// <summary>The second runs' timeline: each milestone's median time after the process start, in the order they come.</summary>
    private static void WriteTimeline(Dictionary<string, List<double>> phases)
    {
        Console.WriteLine("second run timeline (median ms after process start, of " + Rounds + " runs):");
        foreach (var (milestone, median) in phases.Select(p => (p.Key, Median(p.Value))).OrderBy(p => p.Item2))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {median,6:F0}  {milestone}"));
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
