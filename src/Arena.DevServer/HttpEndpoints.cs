using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Arena.DevServer;

/// <summary>
/// The HTTP endpoints scripts' requests are tested against, under "/http":
/// <list type="bullet">
/// <item>GET /http/text?value=V: V as plain text (empty when missing).</item>
/// <item>POST /http/echo: "{content type}|{body}" of the request.</item>
/// <item>GET /http/cookie/set?name=N&amp;value=V: sets the cookie; GET /http/cookie/get?name=N: the cookie the request carried.</item>
/// <item>GET /http/header?name=N: the request header's value.</item>
/// <item>GET /http/slow?ms=N: answers "slow" after N milliseconds (at most 30 s).</item>
/// <item>GET or POST /http/error500: status 500 with an HTML error page; GET /http/html: an HTML page without "500".</item>
/// </list>
/// </summary>
public static class HttpEndpoints
{
    public static void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.MapGet("/http/text", (string? value) => Results.Text(value ?? string.Empty, "text/plain", Encoding.UTF8));
        app.MapPost("/http/echo", async (HttpRequest request) =>
        {
            using var reader = new StreamReader(request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync(request.HttpContext.RequestAborted).ConfigureAwait(false);
            return Results.Text((request.ContentType ?? string.Empty) + "|" + body, "text/plain", Encoding.UTF8);
        });
        app.MapGet("/http/cookie/set", (HttpResponse response, string name, string value) =>
        {
            response.Cookies.Append(name, value, new CookieOptions { Path = "/", HttpOnly = true });
            return Results.Text("set", "text/plain");
        });
        app.MapGet("/http/cookie/get", (HttpRequest request, string name) =>
            Results.Text(request.Cookies.TryGetValue(name, out var v) ? "cookie:" + v : "no cookie", "text/plain"));
        app.MapGet("/http/header", (HttpRequest request, string name) =>
            Results.Text("header:" + request.Headers[name].ToString(), "text/plain"));
        app.MapGet("/http/slow", async (HttpContext context, int? ms) =>
        {
            var delay = Math.Clamp(ms ?? 1000, 0, 30_000);
            try { await Task.Delay(delay, context.RequestAborted).ConfigureAwait(false); }
            catch (OperationCanceledException) { return Results.Empty; }
            return Results.Text("slow", "text/plain");
        });
        app.MapMethods("/http/error500", ["GET", "POST"], () => Results.Text(
            "<html><head><title>500 Internal Server Error</title></head><body><h1>500 Internal Server Error</h1></body></html>",
            "text/html", Encoding.UTF8, StatusCodes.Status500InternalServerError));
        app.MapGet("/http/html", () => Results.Text("<html><body>welcome</body></html>", "text/html", Encoding.UTF8));
    }
}
