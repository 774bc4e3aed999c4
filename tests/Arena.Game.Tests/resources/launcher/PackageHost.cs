using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Arena.Game.Tests.resources.launcher;

/// <summary>
/// A package route on the test server ("/pk/VERSION/CODE.zip") that records every request in
/// order and can fail a package (status 500), cut the connection half-way through its body, or
/// behave as a hostile server: an endless body, or a body sent gzip-encoded.
/// </summary>
internal sealed class PackageHost
{
    public const string Path = "/pk";

    public ConcurrentDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Files answered with status 500.</summary>
    public ConcurrentDictionary<string, bool> Failing { get; } = new(StringComparer.Ordinal);

    /// <summary>Files whose connection is cut after half the body.</summary>
    public ConcurrentDictionary<string, bool> Cut { get; } = new(StringComparer.Ordinal);

    /// <summary>Files sent half, then held until the completion source is set.</summary>
    public ConcurrentDictionary<string, TaskCompletionSource> Held { get; } = new(StringComparer.Ordinal);

    /// <summary>Files answered with zeros without end (no length), until the client goes away.</summary>
    public ConcurrentDictionary<string, bool> Endless { get; } = new(StringComparer.Ordinal);

    /// <summary>Files answered as a gzip-encoded body that inflates to this many zero bytes.</summary>
    public ConcurrentDictionary<string, int> Gzipped { get; } = new(StringComparer.Ordinal);

    /// <summary>The most one endless body sends before the server gives up on the client.</summary>
    public const long EndlessCap = 1L << 30;

    public void Map(WebApplication app) => app.MapGet(Path + "/{version}/{file}", async (HttpContext context, string version, string file) =>
    {
        Requests.Enqueue(file);
        if (Endless.ContainsKey(file))
        {
            await SendEndless(context);
            return;
        }
        if (Gzipped.TryGetValue(file, out var inflated))
        {
            var packed = new MemoryStream();
            using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
                gzip.Write(new byte[inflated]);
            context.Response.ContentType = "application/zip";
            context.Response.Headers.ContentEncoding = "gzip";
            context.Response.ContentLength = packed.Length;
            await context.Response.Body.WriteAsync(packed.ToArray());
            return;
        }
        if (Failing.ContainsKey(file) || !Files.TryGetValue(file, out var bytes))
        {
            context.Response.StatusCode = Failing.ContainsKey(file) ? 500 : 404;
            return;
        }
        context.Response.ContentType = "application/zip";
        context.Response.ContentLength = bytes.Length;
        if (Cut.ContainsKey(file))
        {
            await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
            await context.Response.Body.FlushAsync();
            context.Abort();
            return;
        }
        if (Held.TryGetValue(file, out var release))
        {
            await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
            await context.Response.Body.FlushAsync();
            await release.Task;
            await context.Response.Body.WriteAsync(bytes.AsMemory(bytes.Length / 2));
            return;
        }
        await context.Response.Body.WriteAsync(bytes);
    });

    private async Task SendEndless(HttpContext context)
    {
        context.Response.ContentType = "application/zip";
        var chunk = new byte[64 * 1024];
        long sent = 0;
        try
        {
            // Bounded only so a broken client cannot keep the test server busy for ever.
            // After the client has gone, writes may complete without an error: the token tells.
            while (sent < EndlessCap && !context.RequestAborted.IsCancellationRequested)
            {
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
                sent += chunk.Length;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException)
        {
            // The client went away: what a capped download must do.
        }
    }
}
