using System.Text.Json;
using System.Text.Json.Nodes;

namespace Arena.DevServer;

/// <summary>
/// The update server's editable answers (content/server/update.json), read again on every
/// request so a developer can change offers while the game runs. "{host}" in any text becomes
/// the host and port the request was sent to. Members:
/// <list type="bullet">
/// <item><c>data_dict</c>: the server directory the address query answers (gate_ip, log_ip, ...).</item>
/// <item><c>res_url_path</c>, <c>app_url_path</c>, <c>tips_update_version</c>, <c>force_update_version</c>: copied into the version reply.</item>
/// <item><c>hotupdate_url_list</c>: "auto" (every "CODE.zip" in the package folder for the asked version, with its size and SHA-256) or an explicit list.</item>
/// <item><c>no_update_for</c>: installed versions that get the "no update information" reply ("{}").</item>
/// </list>
/// </summary>
public sealed class UpdateServerConfig
{
    public JsonObject data_dict { get; init; } = new();

    public string res_url_path { get; init; } = "http://{host}/res";

    public string app_url_path { get; init; } = string.Empty;

    public string tips_update_version { get; init; } = string.Empty;

    public string force_update_version { get; init; } = string.Empty;

    public JsonNode? hotupdate_url_list { get; init; }

    public List<string> no_update_for { get; init; } = new();

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads <paramref name="path"/>; a missing file gives the defaults. Bad JSON throws <see cref="InvalidDataException"/>.</summary>
    public static UpdateServerConfig Load(string? path)
    {
        if (path is null || !File.Exists(path)) return new UpdateServerConfig();
        try
        {
            return JsonSerializer.Deserialize<UpdateServerConfig>(File.ReadAllText(path), Options) ?? new UpdateServerConfig();
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }
}
