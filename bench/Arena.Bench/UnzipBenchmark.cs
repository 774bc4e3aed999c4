/*
 * Compares unpacking speed on one encrypted archive between ZipUtility and the unzip tool. Run
 * finds the tool, has MakeData write a mixed folder, packs it once, and then lets both sides
 * unpack it round after round into folders of their own. The first round is an untimed warm-up in
 * which CheckSame compares both results with the source byte by byte; later rounds only feed the
 * best times. The result is the tool's time over ours, so above 1 means ZipUtility was faster.
 */
using System.Diagnostics;
using System.Text;
using Arena.Engine;
using Arena.Engine.Hosting;
using Arena.Game;

namespace Arena.Bench;

/// <summary>
/// Unpacking a password-protected archive of about 50 MB of mixed data (text tables, random
/// bytes, structured binary) with <see cref="ZipUtility.UnzipFile(string, string, string, ZipUtility.UnzipCallback)"/>
/// against the "unzip -P" command-line tool on the same archive, each into a fresh folder.
/// </summary>
public sealed class UnzipBenchmark : IBenchmark
{
    private const int Rounds = 5;
    private const string Password = "bench-password-of-28-chars!!";

    public string Name => "unzip";

    public string Description => "password-protected 50 MB archive: ZipUtility.UnzipFile vs unzip -P";

    public double Run()
    {
        var unzip = FindTool("unzip");
        if (unzip is null)
        {
            Console.Error.WriteLine("unzip: the 'unzip' command-line tool is not installed (apt-get install -y unzip); no ratio without the baseline");
            // Ends the process before the temporary folder is created, because Exit would skip the
            // finally block that removes it.
            Environment.Exit(3);
        }
        using var host = GameHost.CreateHeadless(new WorldOptions { LogToConsole = false, LogToFile = false });
        var root = Directory.CreateTempSubdirectory("arena-unzip-bench-").FullName;
        try
        {
            var source = Path.Combine(root, "data");
            var bytes = MakeData(source);
            var archive = Path.Combine(root, "bench.zip");
            if (!ZipUtility.Zip([source], archive, Password, null)) throw new InvalidOperationException("packing the benchmark archive failed");
            // Speeds are worked out from the unpacked size, not the size of the archive.
            var mb = bytes / (1024.0 * 1024.0);
            Console.WriteLine($"archive: {mb:0.0} MB in {Directory.GetFiles(source, "*", SearchOption.AllDirectories).Length} files, {new FileInfo(archive).Length / (1024.0 * 1024.0):0.0} MB packed");

            var ours = double.MaxValue;
            var theirs = double.MaxValue;
            // Six rounds, 0 to 5: round 0 takes the costs of first use, such as JIT compilation,
            // and the other five count.
            for (var round = 0; round < Rounds + 1; round++)
            {
                var ourDir = Path.Combine(root, "ours" + round);
                var sw = Stopwatch.StartNew();
                if (!ZipUtility.UnzipFile(archive, ourDir, Password, null)) throw new InvalidOperationException("ZipUtility.UnzipFile failed");
                sw.Stop();
                if (round > 0) ours = Math.Min(ours, sw.Elapsed.TotalSeconds);

                var toolDir = Path.Combine(root, "tool" + round);
                sw.Restart();
                // Quiet output and overwriting without a question keep the tool from waiting for
                // input. Its time includes starting the process, which our side does not pay.
                RunTool(unzip!, $"-q -o -P {Password} \"{archive}\" -d \"{toolDir}\"");
                sw.Stop();
                if (round > 0) theirs = Math.Min(theirs, sw.Elapsed.TotalSeconds);

                // Both sides unpack into a "data" folder, the name of the packed source folder.
                // Checking once is enough to prove the output, and it happens while the stopwatch
                // is stopped.
                if (round == 0) CheckSame(source, Path.Combine(ourDir, "data"), Path.Combine(toolDir, "data"));
                // Removed outside the timed stretches, so the disk holds at most one unpacked pair
                // at a time.
                Directory.Delete(ourDir, true);
                Directory.Delete(toolDir, true);
            }
            Console.WriteLine($"ZipUtility.UnzipFile: {mb / ours:0.0} MB/s ({ours * 1000:0} ms)");
            Console.WriteLine($"unzip -P:             {mb / theirs:0.0} MB/s ({theirs * 1000:0} ms)");
            return theirs / ours;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>About 50 MB: 40 text tables of 500 KB, 15 random files of 1 MB, 30 structured binaries of 500 KB.</summary>
    private static long MakeData(string folder)
    {
        // The fixed seed repeats the same data on each run, which keeps results comparable.
        var random = new Random(1234);
        long total = 0;
        string[] words = ["hero", "skill", "damage", "speed", "\"id\"", "coin", "bullet", "monster", "level", "reward", "{", "}", ":", ",", "0.5", "120", "开始", "退出"];
        for (var i = 0; i < 40; i++)
        {
            // The loop counts characters, stopping at 512,000 or just past it. The Chinese words
            // take three bytes per character in UTF-8, so the files come out somewhat larger, and
            // the total adds the encoded length.
            var sb = new StringBuilder(512 * 1024);
            while (sb.Length < 500 * 1024) sb.Append(words[random.Next(words.Length)]).Append(random.Next(4) == 0 ? '\n' : ' ');
            total += Write(Path.Combine(folder, "tables", $"t{i:00}.json"), Encoding.UTF8.GetBytes(sb.ToString()));
        }
        for (var i = 0; i < 15; i++)
        {
            var data = new byte[1024 * 1024];
            // Random bytes hardly compress, so these files weigh decryption and writing more than
            // inflating.
            random.NextBytes(data);
            total += Write(Path.Combine(folder, "media", $"m{i:00}.bin"), data);
        }
        for (var i = 0; i < 30; i++)
        {
            var data = new byte[500 * 1024];
            // Records of 16 bytes: an index, a sine value, a random number below 256, and four
            // bytes left at zero. At j = 32 the index is 2 and the sine is that of 0.032. The
            // length, 512,000, divides evenly by 16, so no write runs past the end.
            for (var j = 0; j < data.Length; j += 16)
            {
                BitConverter.TryWriteBytes(data.AsSpan(j), j / 16);
                BitConverter.TryWriteBytes(data.AsSpan(j + 4), (float)Math.Sin(j * 0.001));
                BitConverter.TryWriteBytes(data.AsSpan(j + 8), random.Next(256));
            }
            total += Write(Path.Combine(folder, "meshes", $"s{i:00}.mesh"), data);
        }
        return total;
    }

    private static long Write(string path, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return data.Length;
    }

    /// <summary>
    /// Goes by the source's files: a missing counterpart throws from ReadAllBytes, a differing one
    /// throws with its relative path.
    /// </summary>
    private static void CheckSame(string source, string ours, string theirs)
    {
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(source, file);
            var expected = File.ReadAllBytes(file);
            if (!expected.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(ours, rel))) ||
                !expected.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(theirs, rel))))
                throw new InvalidOperationException("unpacked file differs: " + rel);
        }
    }

    private static string? FindTool(string name)
    {
        // The first match in PATH order wins; the name is tried exactly as given, with no
        // extension added.
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static void RunTool(string tool, string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(tool, arguments) { RedirectStandardOutput = true, RedirectStandardError = true })
            ?? throw new InvalidOperationException("cannot start " + tool);
        process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // A failed unpack stops the benchmark, so its time can never enter the ratio.
        if (process.ExitCode != 0) throw new InvalidOperationException($"{tool} failed ({process.ExitCode}): {error}");
    }
}
