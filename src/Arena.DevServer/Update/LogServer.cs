using Arena.Game;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Arena.DevServer;

/// <summary>
/// The event reporter's log server: GET /upload_log_interface?uuid=U&amp;table_name=T&amp;data=D
/// stores one upload, GET /logs lists every stored upload as JSON. Uploads travel in the query,
/// so the request line limit is raised to <see cref="MaxRequestLine"/>.
/// </summary>
public static class LogServer
{
    public const int MaxRequestLine = 512 * 1024;

    /// <summary>A route for <see cref="DevServerOptions.Routes"/>, storing into <paramref name="store"/>.</summary>
    public static Action<WebApplication> Routes(LogUploadStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return app => Map(app, store);
    }

    public static void Map(WebApplication app, LogUploadStore store)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(store);
        // The server reads its options when it starts, after the routes are mapped.
        var limits = app.Services.GetRequiredService<IOptions<KestrelServerOptions>>().Value.Limits;
        limits.MaxRequestLineSize = Math.Max(limits.MaxRequestLineSize, MaxRequestLine);
        limits.MaxRequestHeadersTotalSize = Math.Max(limits.MaxRequestHeadersTotalSize, MaxRequestLine + 32 * 1024);
        // The whole request head must fit the request buffer.
        if (limits.MaxRequestBufferSize is { } buffer && buffer < limits.MaxRequestHeadersTotalSize + 64 * 1024)
            limits.MaxRequestBufferSize = limits.MaxRequestHeadersTotalSize + 64 * 1024;
        app.MapGet("/upload_log_interface", (HttpRequest r) =>
            store.Record(r.Query["uuid"], r.Query["table_name"], r.Query["data"]) ? Results.Ok() : Results.BadRequest());
        app.MapGet("/logs", () => Results.Json(store.All));
    }
}
