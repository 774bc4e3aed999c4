/*
 * Starts the development servers over a temporary content folder and checks how success, failure
 * and shutdown reach the caller. A pending start comes from StartInBackground, is given
 * BuildPackages and then hands over the servers through Take. Startup errors are expected at Take,
 * and Dispose ends the start whether or not it was taken. One test starts the web host directly to
 * check the same kind of failure without the pending wrapper.
 */
using System.Net.Sockets;
using Arena.Content;
using Arena.Desktop;

namespace Arena.Desktop.Tests;

/// <summary>The development servers started beside the scene load: up when taken, stopped on every way out.</summary>
public sealed class PendingServersTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "arena-pending-" + Guid.NewGuid().ToString("N")[..12]);

    public PendingServersTests() => Directory.CreateDirectory(_content);

    /// <summary>
    /// Nothing is caught here, so a server still holding a file in the folder can fail the test;
    /// the tests end their pending start first.
    /// </summary>
    public void Dispose() => Directory.Delete(_content, recursive: true);

    /// <summary>
    /// Tries a real loopback connection: a refused one throws SocketException, which counts as not
    /// listening.
    /// </summary>
    private static bool Listening(int port)
    {
        using var client = new TcpClient();
        try
        {
            client.Connect("127.0.0.1", port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    [Fact]
    public void TakenServers_AnswerAtOnce_AndStopWithThePendingStart()
    {
        var pending = EmbeddedServers.StartInBackground(_content);
        pending.BuildPackages("1.0.0");
        var servers = pending.Take();
        var port = servers.Host.Port;
        Assert.True(Listening(port));
        // The servers are handed over once only; a second Take throws even while they are still
        // running.
        Assert.Throws<InvalidOperationException>(() => pending.Take());

        pending.Dispose();
        Assert.False(Listening(port));
        pending.Dispose(); // a second time does nothing
    }

    [Fact]
    public void BrokenHotPackageSources_FailTheTake_WithTheSourceError()
    {
        Directory.CreateDirectory(Path.Combine(_content, "hot", "not-a-code"));
        using var pending = EmbeddedServers.StartInBackground(_content);
        pending.BuildPackages("1.0.0");
        // StartInBackground and BuildPackages stand outside the assertion, so the bad folder name
        // must surface here and not earlier.
        var e = Assert.Throws<ContentSourceException>(() => pending.Take());
        Assert.Contains("not-a-code", e.Message);
    }

    [Fact]
    public void UnusableDataFolder_FailsTheTake_WithTheStoresError_NotACancellation()
    {
        // A file where the servers' folder belongs: their stores cannot open their databases.
        var data = Path.Combine(_content, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, EmbeddedServers.DataFolderName), "not a folder");
        using var pending = EmbeddedServers.StartInBackground(_content, data);
        pending.BuildPackages("1.0.0");
        // Throws accepts the exact type only, so a cancellation or a subclass of IOException would
        // fail.
        var e = Assert.Throws<IOException>(() => pending.Take());
        Assert.Contains(EmbeddedServers.DataFolderName, e.Message);
    }

    [Fact]
    public async Task HostStart_WithAnUnusableDataFolder_FailsWithTheDatabasesError()
    {
        // The leaderboard's database opens beside the web host's build; its failure must still end the start.
        var data = Path.Combine(_content, "not-a-folder");
        File.WriteAllText(data, "a file");
        var e = await Assert.ThrowsAnyAsync<IOException>(() => Arena.DevServer.DevServerHost.StartAsync(new Arena.DevServer.DevServerOptions { Port = 0, DataFolder = data }));
        Assert.Contains("not-a-folder", e.Message);
    }

    [Fact]
    public void PendingStart_LeftWithoutTaking_StillEndsCleanly()
    {
        var pending = EmbeddedServers.StartInBackground(_content);
        pending.Dispose();
        Assert.Throws<InvalidOperationException>(() => pending.Take());
    }
}
