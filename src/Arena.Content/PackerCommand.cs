namespace Arena.Content;

/// <summary>
/// The packer's command line: <c>build [--content DIR] [--out DIR] [--force]</c>. It rebuilds only
/// the outputs whose sources changed unless <c>--force</c> (<c>--if-stale</c>, the default, is accepted). Defaults:
/// the repository's "content" folder and "out/StreamingAssets" (the folder the desktop program
/// takes its streaming assets from), the repository being the nearest folder above the current
/// one that holds Arena.sln.
/// </summary>
internal static class PackerCommand
{
    private const string Usage = "usage: build [--content DIR] [--out DIR] [--force]";

    public static int Run(string[] args)
    {
        if (args.Length == 0 || args[0] != "build")
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string? content = null, output = null;
        var force = false;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length: content = args[++i]; break;
                case "--out" when i + 1 < args.Length: output = args[++i]; break;
                case "--if-stale": force = false; break;
                case "--force": force = true; break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}\n{Usage}");
                    return 2;
            }
        }
        var repo = FindRepository();
        if ((content is null || output is null) && repo is null)
        {
            Console.Error.WriteLine("no Arena.sln above the current folder: give --content and --out");
            return 2;
        }
        content ??= Path.Combine(repo!, "content");
        output ??= Path.Combine(repo!, "out", "StreamingAssets");
        try
        {
            var report = ContentPacker.Pack(content, output, force);
            Console.WriteLine(report.ToString());
            Console.WriteLine($"streaming assets in {Path.GetFullPath(output)}");
            return 0;
        }
        catch (Exception e) when (e is ContentSourceException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine("packing failed: " + e.Message);
            return 1;
        }
    }

    private static string? FindRepository()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Arena.sln"))) return dir.FullName;
        return null;
    }
}
