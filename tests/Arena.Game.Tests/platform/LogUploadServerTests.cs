/*
 * Sends reporter records over real HTTP to a small server in the same process, to prove that the
 * upload address and LogUploadStore agree on escaping and format. The server starts first, since
 * PlatformScope needs its address; one update step then sends the queue, and the store's Received
 * event tells the test that the upload came in. A second test feeds the store malformed input
 * directly.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.platform;

public class LogUploadServerTests
{
    /// <summary>A log server on 127.0.0.1 with a free port, storing uploads in <paramref name="store"/>.</summary>
    private static async Task<(WebApplication App, string Address)> StartServer(LogUploadStore store)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port. The real one is known only after StartAsync,
        // which is why the address is read from app.Urls below.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/upload_log_interface", (HttpRequest r) =>
            store.Record(r.Query["uuid"], r.Query["table_name"], r.Query["data"]) ? Results.Ok() : Results.BadRequest());
        await app.StartAsync();
        var address = new Uri(app.Urls.First()).Authority;
        return (app, address);
    }

    [Fact]
    public async Task QueuedRecords_ReachTheLogServer_AsSent()
    {
        var store = new LogUploadStore();
        // Continuations run asynchronously, so the test does not resume inside the server's
        // request handler.
        var received = new TaskCompletionSource<LogUpload>(TaskCreationOptions.RunContinuationsAsynchronously);
        store.Received += u => received.TrySetResult(u);
        var (app, address) = await StartServer(store);
        // Declared before the world and scope, so the server is disposed after them.
        await using var _ = app;

        using var w = new TestWorld();
        using var p = new PlatformScope(address);
        var sdk = RecordingSdk.Registered();
        sdk.Answers["device_getUDID"] = "mac_ab c&table_name=x+y";
        sdk.Answers["device_getApnType"] = 1;
        PlatformScope.Reporter.Init();
        // The literal %20 must arrive as typed; decoding once too often would turn it into a
        // space.
        PlatformScope.Reporter.SendChangeAccount("名字 a+b&c=%20");
        PlatformScope.Reporter.UserUpdateApp("true", "确定");
        PlatformScope.Reporter.HotUpdate("106", "1.2.0", "");
        var sent = PlatformScope.Reporter.Queue.ToArray();
        GameLoop.RaiseUpdate();
        Assert.Empty(PlatformScope.Reporter.Queue);

        // The queue empties before the request has arrived, so wait for the server. The limit
        // turns a lost upload into a failure instead of a hang.
        var upload = await received.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal("mac_ab c&table_name=x+y", upload.Uuid);
        Assert.Equal("client", upload.TableName);
        Assert.Equal(sent, upload.Records);
        Assert.EndsWith(";115;名字 a+b&c=%20\n", upload.Records[0]);
        Assert.Single(store.All);
    }

    /// <summary>
    /// An upload needs a uuid, a table name and a JSON array of strings. An object, an array of
    /// numbers and an array holding null are valid JSON but still refused.
    /// </summary>
    [Theory]
    [InlineData(null, "client", "[\"a\"]")]
    [InlineData("u", "", "[\"a\"]")]
    [InlineData("u", "client", "not json")]
    [InlineData("u", "client", "{\"a\":1}")]
    [InlineData("u", "client", "[1,2]")]
    [InlineData("u", "client", "[null]")]
    public void Store_RefusesIncompleteOrMalformedUploads(string? uuid, string tableName, string data)
    {
        var store = new LogUploadStore();
        Assert.False(store.Record(uuid, tableName, data));
        Assert.Empty(store.All);
    }
}
