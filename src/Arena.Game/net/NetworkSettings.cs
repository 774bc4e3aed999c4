using System.Text.Json;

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
    public static string SettingsFile => Path.Combine(AppContext.BaseDirectory, "settings", "network.json");

    /// <summary>The initial client token (signs requests).</summary>
    public static string ClientToken => Values.Value.Client;

    /// <summary>The initial server token (signs replies).</summary>
    public static string ServerToken => Values.Value.Server;

    private static (string, string) Load()
    {
        string? client = null, server = null;
        var file = SettingsFile;
        if (File.Exists(file))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                client = ReadString(doc.RootElement, ClientTokenKey);
                server = ReadString(doc.RootElement, ServerTokenKey);
            }
            catch (JsonException e)
            {
                throw new InvalidOperationException($"network settings file '{file}' is not valid JSON (line {e.LineNumber})");
            }
        }
        client = Override(ClientTokenVariable) ?? client ?? string.Empty;
        server = Override(ServerTokenVariable) ?? server ?? string.Empty;
        return (client, server);
    }

    private static string? ReadString(JsonElement root, string key) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()
            : null;

    private static string? Override(string variable)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrEmpty(value) ? null : value;
    }
}
