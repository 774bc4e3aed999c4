using Arena.Content;
using Arena.DevServer;
using Arena.Game;

namespace Arena.Desktop;

/// <summary>
/// The development servers a desktop run starts in-process on 127.0.0.1 (a free port) unless
/// --server names another origin: the update server answering from content/server/update.json,
/// the package host serving the hot-update packages built from content/hot, the log server and
/// the WebSocket game server. Disposing stops them.
/// </summary>
public sealed class EmbeddedServers : IDisposable
{
    /// <summary>Folder beside the program where the hot-update packages are built.</summary>
    public const string PackageFolderName = "HotPackages";

    private EmbeddedServers(DevServerHost host, LogUploadStore logs)
    {
        Host = host;
        Logs = logs;
    }

    public DevServerHost Host { get; }

    /// <summary>Every event-report upload the log server received.</summary>
    public LogUploadStore Logs { get; }

    /// <summary>"127.0.0.1:PORT", the form the launcher's address setting takes.</summary>
    public string Address => new Uri(Host.BaseUrl).Authority;

    /// <summary>
    /// Builds the packages for <paramref name="installVersion"/> when their sources changed, then
    /// starts the servers. <paramref name="contentFolder"/> null: the checkout's content folder, if any.
    /// </summary>
    public static EmbeddedServers Start(string? contentFolder, string installVersion, TextWriter output)
    {
        contentFolder ??= ContentBuild.FindContentFolder();
        var packages = Path.Combine(AppContext.BaseDirectory, PackageFolderName);
        Directory.CreateDirectory(packages);
        if (contentFolder is not null)
        {
            var built = HotPackageBuilder.BuildIfStale(contentFolder, packages, installVersion);
            if (built.Count > 0) output.WriteLine($"hot-update packages {string.Join(", ", built)} built into {Path.Combine(packages, installVersion)}");
        }
        var config = contentFolder is not null && File.Exists(Path.Combine(contentFolder, "server", "update.json"))
            ? Path.Combine(contentFolder, "server", "update.json")
            : Path.Combine(AppContext.BaseDirectory, "server", "update.json");
        var logs = new LogUploadStore();
        var options = new DevServerOptions { Port = 0, RecordReceived = false };
        options.Routes.Add(UpdateServer.Routes(new UpdateServerOptions { ConfigFile = config, PackageFolder = packages }));
        options.Routes.Add(LogServer.Routes(logs));
        var host = DevServerHost.StartAsync(options).GetAwaiter().GetResult();
        return new EmbeddedServers(host, logs);
    }

    public void Dispose() => Host.StopAsync().GetAwaiter().GetResult();
}
