using System.Globalization;
using System.Text.Json.Nodes;
using Arena.Game;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;

namespace Arena.DevServer;

/// <summary>
/// The event reporter's log server: GET /upload_log_interface?uuid=U&amp;table_name=T&amp;data=D
/// stores one upload in an <see cref="EventLogStore"/>; GET /logs lists the stored uploads as
/// JSON ([{"uuid", "tableName", "records", "received"}, ...], oldest first), narrowed by the
/// query parameters event=CODE, since=TIME and until=TIME (ISO 8601; a time without a zone is
/// UTC; since inclusive, until exclusive, both on the arrival time). A bad parameter answers 400
/// with {"error": reason}. Uploads travel in the query, so the request line limit is raised to
/// <see cref="MaxRequestLine"/>. The store is closed when the server stops.
/// </summary>
public static class LogServer
{
    public const int MaxRequestLine = 512 * 1024;

    /// <summary>A route storing into a private in-memory store and also handing every upload to <paramref name="store"/>.</summary>
    public static Action<WebApplication> Routes(LogUploadStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return app => Map(app, new EventLogStore(null), store);
    }

    /// <summary>A route storing into <paramref name="records"/> (and, when given, handing every upload to <paramref name="observer"/> as well).</summary>
    public static Action<WebApplication> Routes(EventLogStore records, LogUploadStore? observer = null)
    {
        ArgumentNullException.ThrowIfNull(records);
        return app => Map(app, records, observer);
    }

    public static void Map(WebApplication app, EventLogStore records, LogUploadStore? observer = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(records);
        // The server reads its options when it starts, after the routes are mapped.
        var limits = app.Services.GetRequiredService<IOptions<KestrelServerOptions>>().Value.Limits;
        limits.MaxRequestLineSize = Math.Max(limits.MaxRequestLineSize, MaxRequestLine);
        limits.MaxRequestHeadersTotalSize = Math.Max(limits.MaxRequestHeadersTotalSize, MaxRequestLine + 32 * 1024);
        // The whole request head must fit the request buffer.
        if (limits.MaxRequestBufferSize is { } buffer && buffer < limits.MaxRequestHeadersTotalSize + 64 * 1024)
            limits.MaxRequestBufferSize = limits.MaxRequestHeadersTotalSize + 64 * 1024;
        app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopped.Register(records.Dispose);
        app.MapGet("/upload_log_interface", (HttpRequest r) =>
        {
            string? uuid = r.Query["uuid"], table = r.Query["table_name"], data = r.Query["data"];
            if (!records.Record(uuid, table, data)) return Results.BadRequest();
            observer?.Record(uuid, table, data);
            return Results.Ok();
        });
        app.MapGet("/logs", (HttpRequest r) =>
        {
            if (!TryFilter(r.Query, out var filter, out var problem))
                return Results.Text(new JsonObject { ["error"] = problem }.ToJsonString(), "application/json", System.Text.Encoding.UTF8, StatusCodes.Status400BadRequest);
            return Results.Json(records.List(filter));
        });
    }

    /// <summary>Reads event, since and until from a query; false with the reason for a bad value.</summary>
    public static bool TryFilter(IQueryCollection query, out EventLogFilter filter, out string problem)
    {
        ArgumentNullException.ThrowIfNull(query);
        filter = new EventLogFilter();
        problem = string.Empty;
        string? code = null;
        if (query.TryGetValue("event", out var e))
        {
            code = e.ToString();
            if (code.Length is 0 or > 32) return Fail("event must be an event code of 1 to 32 characters", out problem);
        }
        if (!TryTime(query, "since", out var since, out problem) || !TryTime(query, "until", out var until, out problem)) return false;
        filter = new EventLogFilter(code, since, until);
        return true;
    }

    private static bool TryTime(IQueryCollection query, string name, out DateTimeOffset? time, out string problem)
    {
        time = null;
        problem = string.Empty;
        if (!query.TryGetValue(name, out var text)) return true;
        if (!DateTimeOffset.TryParse(text.ToString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var parsed))
            return Fail(name + " is not an ISO 8601 time", out problem);
        time = parsed;
        return true;
    }

    private static bool Fail(string reason, out string problem)
    {
        problem = reason;
        return false;
    }
}
