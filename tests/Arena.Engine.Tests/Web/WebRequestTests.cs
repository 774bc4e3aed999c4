/*
 * Checks WebRequest against a local HTTP server started by the test and against files on disk. A
 * request makes progress by itself once Get returns. The test waits for the end either by polling
 * IsDone on a blocked thread, as a game loop would, or by awaiting Completion, and then reads
 * Error, StatusCode and Data. Failures show up in Error; awaiting Completion does not throw for
 * them.
 */
using Arena.Engine.Tests.Support;
using Arena.Engine.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Arena.Engine.Tests.Web;

public class WebRequestTests
{
    private static Task<LocalHttpServer> StartServer() => LocalHttpServer.StartAsync(app =>
    {
        // Each byte is its index modulo 256, which lets a test tell the end of the body from a
        // cut-off one.
        app.MapGet("/data", () => Results.Bytes(Enumerable.Range(0, 200_000).Select(i => (byte)i).ToArray()));
        app.MapGet("/missing", () => Results.NotFound("nope"));
        // The delay is tied to RequestAborted, so the handler can stop when the client gives up
        // instead of waiting out its 30 seconds.
        app.MapGet("/slow", async (HttpContext ctx) => { await Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted); return "late"; });
    });

    // A main-thread style poll: the transfer must progress without the polling thread's help.
    private static void PollUntilDone(WebRequest r)
    {
        // Nothing in the loop below pumps this dispatcher, so a transfer that needed this thread
        // would stall and run into the 30-second limit.
        SynchronizationContext.SetSynchronizationContext(new MainThreadDispatcher());
        try
        {
            var deadline = System.Diagnostics.Stopwatch.StartNew();
            while (!r.IsDone)
            {
                Thread.Sleep(1);
                Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(30), "request never finished");
            }
        }
        finally { SynchronizationContext.SetSynchronizationContext(null); }
    }

    [Fact]
    public async Task HttpGet_DeliversTheBody_WithFullProgress()
    {
        await using var server = await StartServer();
        using var r = WebRequest.Get(server.BaseUrl + "/data", 10);
        PollUntilDone(r);
        Assert.Null(r.Error);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal(200_000, r.Data.Length);
        Assert.Equal(200_000, r.DownloadedBytes);
        Assert.Equal(1f, r.Progress);
        // 199,999 modulo 256 is 63, the value the last byte must have.
        Assert.Equal(unchecked((byte)199_999), r.Data[^1]);
    }

    [Fact]
    public async Task NonSuccessStatus_IsAnError_WithTheStatusInItsText()
    {
        await using var server = await StartServer();
        using var r = WebRequest.Get(server.BaseUrl + "/missing", 10);
        await r.Completion;
        Assert.False(r.Succeeded);
        Assert.Contains("404", r.Error);
        // The status stays readable although the request counts as failed.
        Assert.Equal(404, r.StatusCode);
    }

    [Fact]
    public async Task TimeOut_EndsTheRequest_WithATimeoutError()
    {
        await using var server = await StartServer();
        using var r = WebRequest.Get(server.BaseUrl + "/slow", 0.2);
        await r.Completion;
        Assert.Equal("Request timeout", r.Error);
        Assert.Empty(r.Data);
    }

    [Fact]
    public async Task FilePaths_AndFileUrls_ReadTheFile_AndMissingFilesFail()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("arena-web").FullName, "Luas.zip");
        File.WriteAllBytes(path, [1, 2, 3]);

        using var plain = WebRequest.Get(path);
        PollUntilDone(plain);
        Assert.Equal([1, 2, 3], plain.Data);

        // AbsoluteUri turns the path into a file URL; both forms must lead to the same three
        // bytes.
        using var url = WebRequest.Get(new Uri(path).AbsoluteUri);
        await url.Completion;
        Assert.Equal([1, 2, 3], url.Data);

        using var missing = WebRequest.Get(path + ".nope");
        await missing.Completion;
        Assert.Contains("Cannot open file", missing.Error);
    }

    [Fact]
    public async Task A_PathTheFileSystemRefuses_IsAFailedRequest_NotAnEmptySuccess()
    {
        // File calls throw for a path with a null character. That has to become a finished request
        // with an Error, because the empty Data alone would look like an empty file.
        using var refused = WebRequest.Get("bad\0name.zip");
        await refused.Completion;
        Assert.True(refused.IsDone);
        Assert.False(string.IsNullOrEmpty(refused.Error));
        Assert.Empty(refused.Data);
    }
}
