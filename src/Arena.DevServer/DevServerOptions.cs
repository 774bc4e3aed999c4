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
    /// Where the servers keep their files (the leaderboard database, their log); null: nothing
    /// is written, the leaderboard lives in memory for the server's life.
    /// </summary>
    public string? DataFolder { get; set; }

    /// <summary>The game's stage table (config/stages/stages.json of the content): the stages results may name. Null or missing: none.</summary>
    public string? StageTable { get; set; }

    /// <summary>Also receives every line of <see cref="DevServerHost.Log"/> (the stand-alone server prints them).</summary>
    public Action<string>? LogSink { get; set; }

    /// <summary>
    /// Further routes on the same origin (update server, package host, log server...): each is
    /// called once with the application before it starts, to map its endpoints.
    /// </summary>
    public List<Action<WebApplication>> Routes { get; } = new();
}
