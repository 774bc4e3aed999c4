using Arena.Game;
using Microsoft.AspNetCore.Builder;

namespace Arena.DevServer;

/// <summary>How the loopback server is started. Every server listens on 127.0.0.1 only.</summary>
public sealed class DevServerOptions
{
    /// <summary>The port; 0 picks a free one (read it back from <see cref="DevServerHost.BaseUrl"/>).</summary>
    public int Port { get; set; }

    /// <summary>The token request envelopes must be signed with (the network settings' by default).</summary>
    public string ClientToken { get; set; } = NetworkSettings.ClientToken;

    /// <summary>The token reply envelopes are signed with (the network settings' by default).</summary>
    public string ServerToken { get; set; } = NetworkSettings.ServerToken;

    /// <summary>Whether the game server keeps every request in <see cref="GameServer.Received"/> (off for long runs).</summary>
    public bool RecordReceived { get; set; } = true;

    /// <summary>
    /// Further routes on the same origin (update server, package host, log server...): each is
    /// called once with the application before it starts, to map its endpoints.
    /// </summary>
    public List<Action<WebApplication>> Routes { get; } = new();
}
