using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Arena.Game.Tests.resources.launcher;

/// <summary>
/// A package route on the test server ("/pk/VERSION/CODE.zip") that records every request in
/// order and can fail a package (status 500) or cut the connection half-way through its body.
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

    public void Map(WebApplication app) => app.MapGet(Path + "/{version}/{file}", async (HttpContext context, string version, string file) =>
    {
        Requests.Enqueue(file);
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
}
