using Arena.DevServer;

namespace Arena.Game.Tests.net;

/// <summary>One loopback server for a test class, signing with the test tokens.</summary>
public sealed class DevServerFixture : IAsyncLifetime
{
    public DevServerHost Server { get; private set; } = null!;

    public async Task InitializeAsync() =>
        Server = await DevServerHost.StartAsync(new DevServerOptions { ClientToken = NetWorld.ClientToken, ServerToken = NetWorld.ServerToken });

    public async Task DisposeAsync() => await Server.StopAsync();
}
