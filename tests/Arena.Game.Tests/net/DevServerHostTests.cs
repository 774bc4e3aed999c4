/*
 * Starts DevServerHost on loopback to check its addresses, the routes added through its options
 * and its shutdown. Each test starts a server of its own, since one needs special routes and the
 * other stops it.
 */
using Arena.DevServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Arena.Game.Tests.net;

public sealed class DevServerHostTests
{
    [Fact]
    public async Task RoutesGivenInTheOptions_AreServedOnTheSameLoopbackOrigin()
    {
        var options = new DevServerOptions();
        // Routes go into the options before StartAsync receives them.
        options.Routes.Add(app => app.MapGet("/update/info", () => Results.Text("update-info")));
        await using var server = await DevServerHost.StartAsync(options);
        using var client = new HttpClient();

        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
        // The options name no port, so the host must report the one it really got.
        Assert.NotEqual(0, server.Port);
        Assert.Equal("update-info", await client.GetStringAsync(server.Url("/update/info")));
        Assert.Equal("hi", await client.GetStringAsync(server.Url("/http/text?value=hi")));
        Assert.Equal("ws://127.0.0.1:" + server.Port + "/ws", server.WebSocketUrl);
    }

    [Fact]
    public async Task StopAsync_ClosesThePort_AndASecondStopDoesNothing()
    {
        var server = await DevServerHost.StartAsync();
        var url = server.Url("/http/text?value=x");
        await server.StopAsync();
        // The repeated stop must return without throwing.
        await server.StopAsync();
        using var client = new HttpClient();
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetStringAsync(url));
    }
}
