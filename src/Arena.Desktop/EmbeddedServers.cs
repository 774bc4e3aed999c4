using Arena.Content;
using Arena.DevServer;
using Arena.Engine.Hosting;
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

    /// <summary>Folder under the run's data folder where the servers keep the leaderboard, the event records and their log.</summary>
    public const string DataFolderName = "devserver";

    private readonly Task _warmUp;
    private readonly string? _built;

    internal EmbeddedServers(DevServerHost host, LogUploadStore logs, Task warmUp, string? built)
    {
        Host = host;
        Logs = logs;
        _warmUp = warmUp;
        _built = built;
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
        // The caller owns the servers from here; the pending start is not disposed, that would stop them.
        var pending = StartInBackground(contentFolder);
        pending.BuildPackages(installVersion);
        var servers = pending.Take();
        servers.WriteReport(output);
        return servers;
    }

    /// <summary>
    /// Starts the servers on worker threads, so the caller can check its content and build its
    /// world meanwhile: the listener at once, the packages once <see cref="PendingServers.BuildPackages"/>
    /// names the install version (the content types must be registered by then: the package
    /// builder reads them). <see cref="PendingServers.Take"/> waits for both.
    /// </summary>
    /// <remarks><paramref name="dataFolder"/>: the run's data folder (the servers' files go into <see cref="DataFolderName"/> below it); null keeps them in memory.</remarks>
    public static PendingServers StartInBackground(string? contentFolder, string? dataFolder = null)
    {
        contentFolder ??= ContentBuild.FindContentFolder();
        var packages = Path.Combine(AppContext.BaseDirectory, PackageFolderName);
        Directory.CreateDirectory(packages);
        var config = contentFolder is not null && File.Exists(Path.Combine(contentFolder, "server", "update.json"))
            ? Path.Combine(contentFolder, "server", "update.json")
            : Path.Combine(AppContext.BaseDirectory, "server", "update.json");
        var logs = new LogUploadStore();
        var serverData = dataFolder is null ? null : Path.Combine(dataFolder, DataFolderName);
        var options = new DevServerOptions
        {
            Port = 0,
            RecordReceived = false,
            DataFolder = serverData,
            StageTable = contentFolder is null ? null : Path.Combine(contentFolder, "config", "stages", "stages.json"),
        };
        options.Routes.Add(UpdateServer.Routes(new UpdateServerOptions { ConfigFile = config, PackageFolder = packages }));
        // The stores open on workers too, the event records beside the web host's build (the routes
        // wait for them only when they are mapped): an unusable data folder is reported where the
        // world fails on it.
        var host = Task.Run(async () =>
        {
            StartupTrace.Mark("servers starting");
            var records = Task.Run(() => new EventLogStore(serverData is null ? null : Path.Combine(serverData, EventLogStore.FileName)));
            options.Routes.Add(app => LogServer.Map(app, records.GetAwaiter().GetResult(), logs));
            try
            {
                var started = await DevServerHost.StartAsync(options).ConfigureAwait(false);
                StartupTrace.Mark("servers listening");
                return started;
            }
            catch
            {
                try
                {
                    (await records.ConfigureAwait(false)).Dispose();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Reported already: the routes handed it to the start, which is what fails here.
                }
                throw;
            }
        });
        return new PendingServers(contentFolder, packages, logs, host);
    }

    /// <summary>Writes what starting did (packages built) for the user.</summary>
    public void WriteReport(TextWriter output)
    {
        if (_built is not null) output.WriteLine(_built);
    }

    /// <summary>
    /// One loopback request through the same client and server code the launcher's first query
    /// takes, sent as soon as the servers listen, so that query does not pay for their first use.
    /// The directory query reads the configuration and answers; it changes nothing. A failure
    /// only means no warm-up: the game's own request reports any real problem.
    /// </summary>
    internal static async Task WarmUp(DevServerHost host)
    {
        try
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using var reply = await client.GetAsync(host.Url("/query_login_server?config_key="), HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            StartupTrace.Mark("warm-up request answered");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
        }
    }

    public void Dispose()
    {
        // The warm-up ends on its own within its timeout; stopping under it would only make it wait.
        _warmUp.GetAwaiter().GetResult();
        Host.StopAsync().GetAwaiter().GetResult();
    }
}
