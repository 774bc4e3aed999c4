using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Arena.DevServer;

/// <summary>
/// The loopback development server: one origin on 127.0.0.1 that serves the WebSocket game
/// server ("/ws"), the HTTP endpoints scripts talk to ("/http/..."), and whatever routes later
/// parts add through <see cref="DevServerOptions.Routes"/>.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    /// <summary>The path of the WebSocket game server.</summary>
    public const string GamePath = "/ws";

    private readonly WebApplication _app;
    private int _stopped;

    /// <summary>The servers' log file under <see cref="DevServerOptions.DataFolder"/>.</summary>
    public const string LogFileName = "devserver.log";

    private DevServerHost(WebApplication app, GameServer game, string baseUrl)
    {
        _app = app;
        Game = game;
        BaseUrl = baseUrl;
    }

    /// <summary>"http://127.0.0.1:PORT" (no trailing slash).</summary>
    public string BaseUrl { get; }

    /// <summary>"ws://127.0.0.1:PORT/ws".</summary>
    public string WebSocketUrl => "ws" + BaseUrl["http".Length..] + GamePath;

    public int Port => new Uri(BaseUrl).Port;

    /// <summary>The game server's state (received envelopes, closes) for tests and tools.</summary>
    public GameServer Game { get; }

    /// <summary>What the servers did (results stored or refused and why).</summary>
    public ServerLog Log => Game.Log;

    /// <summary>Starts on <paramref name="port"/> (0: a free port) with the default options.</summary>
    public static Task<DevServerHost> StartAsync(int port = 0) => StartAsync(new DevServerOptions { Port = port });

    public static async Task<DevServerHost> StartAsync(DevServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), options.Port, "the port must be 0..65535");
        var log = new ServerLog(options.DataFolder is { } folder ? System.IO.Path.Combine(folder, LogFileName) : null, options.LogSink);
        var rules = new ResultRules(ResultRules.StagesOf(options.StageTable));
        if (rules.Stages.Count == 0) log.Write("leaderboard: no stage table" + (options.StageTable is null ? string.Empty : " at " + options.StageTable) + "; every result will be refused");
        // The database opens on a worker while the web host is built: each is a good part of the start.
        var opening = Task.Run(() => new LeaderboardStore(options.DataFolder is { } data ? System.IO.Path.Combine(data, LeaderboardStore.FileName) : null), CancellationToken.None);
        WebApplication app;
        try
        {
            app = Build(options);
        }
        catch
        {
            await DisposeWhenOpened(opening).ConfigureAwait(false);
            throw;
        }
        LeaderboardStore leaderboard;
        try
        {
            leaderboard = await opening.ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        var game = new GameServer(options.ClientToken, options.ServerToken, options.RecordReceived, leaderboard, rules, log);
        try
        {
            app.Map(GamePath, game.HandleAsync);
            HttpEndpoints.Map(app);
            LeaderboardRoutes.Map(app, game);
            foreach (var route in options.Routes) route(app);
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
            PrepareEndpoints(app);
        }
        catch
        {
            leaderboard.Dispose();
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(address).Port;
        return new DevServerHost(app, game, $"http://127.0.0.1:{port}");
    }

    private static WebApplication Build(DevServerOptions options)
    {
        // The empty builder: these servers take no settings (files, environment, command line) and
        // log nothing through the host, so none of the defaults the other builders add is wanted, and
        // making them was a good part of the start. Watching settings files for changes would also put
        // a watch on every folder under the content root: from a crowded folder that took seconds.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(DevServerHost).Assembly.GetName().Name,
        });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        return builder.Build();
    }

    private static async Task DisposeWhenOpened(Task<LeaderboardStore> opening)
    {
        try
        {
            (await opening.ConfigureAwait(false)).Dispose();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The host's own failure is the one reported; a store that did not open holds nothing.
        }
    }

    /// <summary>
    /// The endpoints and their request handlers are made when the endpoints are first listed
    /// (the handlers' code is generated at build time, the objects are not), which the first
    /// request otherwise does: listing them once on a worker as soon as the listener is up, while
    /// that request is still connecting, takes that work off it. Started before the listener
    /// binds, it only slowed the binding. Nothing is kept; a failure here only means no head
    /// start, and the first request reports it as it would have.
    /// </summary>
    private static void PrepareEndpoints(IEndpointRouteBuilder app)
    {
        var sources = app.DataSources.ToArray();
        _ = Task.Run(() =>
        {
            try
            {
                foreach (var source in sources) _ = source.Endpoints;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
            }
        });
    }

    /// <summary>An absolute URL on this origin for <paramref name="path"/> ("/http/text?value=a").</summary>
    public string Url(string path) => BaseUrl + (path.StartsWith('/') ? path : "/" + path);

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            await _app.StopAsync(grace.Token).ConfigureAwait(false);
            await _app.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            Game.Leaderboard.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}
