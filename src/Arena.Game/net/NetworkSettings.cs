namespace Arena.Game;

/// <summary>
/// The signing tokens of the game-server envelopes (client: requests, server: replies). They are
/// settings, never code: read once from "settings/network.json" beside the program, each
/// overridable by an environment variable (<see cref="ClientTokenVariable"/>,
/// <see cref="ServerTokenVariable"/>). Both may be empty (scripts set them at run time with
/// <see cref="Socket.SetClientSvrToken"/>). The values are never logged.
/// </summary>
public static class NetworkSettings
{
    public const string ClientTokenVariable = "ARENA_NET_CLIENT_TOKEN";
    public const string ServerTokenVariable = "ARENA_NET_SERVER_TOKEN";

    private const string ClientTokenKey = "clientToken";
    private const string ServerTokenKey = "serverToken";

    private static readonly Lazy<(string Client, string Server)> Values = new(Load);

    /// <summary>Where the settings file is looked for.</summary>
    public static string SettingsFile => Arena.Game.SettingsFile.Beside("network.json");

    /// <summary>The initial client token (signs requests).</summary>
    public static string ClientToken => Values.Value.Client;

    /// <summary>The initial server token (signs replies).</summary>
    public static string ServerToken => Values.Value.Server;

    private static (string, string) Load()
    {
        var file = Arena.Game.SettingsFile.Read(SettingsFile, "network settings");
        return (file.Text(ClientTokenKey, ClientTokenVariable) ?? string.Empty, file.Text(ServerTokenKey, ServerTokenVariable) ?? string.Empty);
    }
}
