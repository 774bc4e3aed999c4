/*
 * Maps three GET routes onto a web application: the server directory, the update offer for an
 * installed version, and the package files. The two JSON routes load the config anew on each
 * request and use Expand to put the request's own Host value wherever a text holds the
 * placeholder. Unless the config gives an explicit list, PackageList builds the offer by scanning
 * the version's folder under PackageFolder, the folder the file route serves from. Names taken
 * from a request must pass PlainName before they become part of a path.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Arena.DevServer;

/// <summary>
/// The launcher's update server and package host on the loopback origin:
/// <list type="bullet">
/// <item>GET /query_login_server?config_key=K: {"data_dict": "&lt;server directory JSON as text&gt;"}.</item>
/// <item>GET /get_client_version_interface?install_version=V&amp;channel=C: the update information for V, or "{}" when there is none.</item>
/// <item>GET /res/VERSION/CODE.zip: a package file from the package folder (plain names only).</item>
/// </list>
/// </summary>
public static partial class UpdateServer
{
    public const string PackagePath = "/res";

    [GeneratedRegex("^[0-9A-Za-z_][0-9A-Za-z._-]{0,63}$")]
    private static partial Regex PlainName();

    [GeneratedRegex("^([0-9]{1,9})\\.zip$")]
    private static partial Regex PackageName();

    /// <summary>A route for <see cref="DevServerOptions.Routes"/>.</summary>
    public static Action<WebApplication> Routes(UpdateServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return app => Map(app, options);
    }

    public static void Map(WebApplication app, UpdateServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(options);
        app.MapGet("/query_login_server", (HttpRequest request) =>
        {
            var config = UpdateServerConfig.Load(options.ConfigFile);
            // The directory is expanded as serialised text and then stored as a string value, so a
            // client has to parse JSON twice: the reply, then data_dict inside it.
            var directory = Expand(config.data_dict.ToJsonString(), request.Host.Value ?? string.Empty);
            return Results.Text(new JsonObject { ["data_dict"] = directory }.ToJsonString(), "application/json", Encoding.UTF8);
        });
        app.MapGet("/get_client_version_interface", (HttpRequest request, string? install_version) =>
        {
            var config = UpdateServerConfig.Load(options.ConfigFile);
            var version = install_version ?? string.Empty;
            // The match is exact and case-sensitive; a missing install_version counts as the empty
            // string.
            if (config.no_update_for.Contains(version, StringComparer.Ordinal)) return Results.Text("{}", "application/json");
            var host = request.Host.Value ?? string.Empty;
            var reply = new JsonObject
            {
                ["res_url_path"] = Expand(config.res_url_path, host),
                ["app_url_path"] = Expand(config.app_url_path, host),
                ["tips_update_version"] = config.tips_update_version,
                ["force_update_version"] = config.force_update_version,
                ["hotupdate_url_list"] = PackageList(config, options.PackageFolder, version),
            };
            return Results.Text(reply.ToJsonString(), "application/json", Encoding.UTF8);
        });
        app.MapGet(PackagePath + "/{version}/{file}", (string version, string file) =>
        {
            // The pattern lets no separator or leading dot through, yet it accepts dots further
            // in, so a version such as "1..2" needs the last test to be refused.
            if (!PlainName().IsMatch(version) || !PlainName().IsMatch(file) || version.Contains("..", StringComparison.Ordinal)) return Results.NotFound();
            var path = Path.Combine(options.PackageFolder, version, file);
            return File.Exists(path) ? Results.File(path, "application/zip") : Results.NotFound();
        });
    }

    /// <summary>The configured list, or (for "auto" or none) every "CODE.zip" offered for <paramref name="version"/> in code order.</summary>
    public static JsonArray PackageList(UpdateServerConfig config, string packageFolder, string version)
    {
        // A JsonNode can have only one parent, so the clone lets the caller attach the list to its
        // reply without tying up the config's node. Any value that is not an array leads to the
        // scan below.
        if (config.hotupdate_url_list is JsonArray explicitList) return (JsonArray)explicitList.DeepClone();
        var list = new JsonArray();
        if (!PlainName().IsMatch(version) || version.Contains("..", StringComparison.Ordinal)) return list;
        var folder = Path.Combine(packageFolder, version);
        if (!Directory.Exists(folder)) return list;
        var found = new List<(int Code, string Path)>();
        foreach (var file in Directory.GetFiles(folder, "*.zip"))
        {
            // Names such as "notes.zip" are left out. At most nine digits means at most 999999999,
            // which fits an int, so the parse cannot overflow.
            var m = PackageName().Match(Path.GetFileName(file));
            if (m.Success) found.Add((int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), file));
        }
        // Sorts by number, since text order would put 10.zip before 2.zip.
        found.Sort((a, b) => a.Code.CompareTo(b.Code));
        foreach (var (code, path) in found)
        {
            // Size and hash come from one read, so they describe the same bytes even if the file
            // is replaced meanwhile.
            var bytes = File.ReadAllBytes(path);
            list.Add(new JsonObject
            {
                ["code"] = code,
                ["size"] = bytes.Length,
                ["sha256"] = Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant(),
            });
        }
        return list;
    }

    private static string Expand(string text, string host) => text.Replace("{host}", host, StringComparison.Ordinal);
}
