using System.Text.Json;

namespace Arena.Game;

/// <summary>
/// The publisher SDK's deployment settings, read once from "settings/platform.json" beside the
/// program: the product key the SDK was issued for (overridable by <see cref="ProductKeyVariable"/>)
/// and the answers of the desktop SDK simulator. The product key is never logged.
/// </summary>
public sealed class PlatformSettings
{
    public const string ProductKeyVariable = "ARENA_SDK_PRODUCT_KEY";

    private static readonly Lazy<PlatformSettings> Loaded = new(() => Load(SettingsFile));

    /// <summary>Where the settings file is looked for.</summary>
    public static string SettingsFile => Path.Combine(AppContext.BaseDirectory, "settings", "platform.json");

    /// <summary>The settings of this program, read on first use.</summary>
    public static PlatformSettings Current => Loaded.Value;

    /// <summary>The SDK product key; empty when it is not set anywhere.</summary>
    public string ProductKey { get; init; } = string.Empty;

    public string SimulatorVersionName { get; init; } = "1.0.0";

    public int SimulatorVersionCode { get; init; } = 10000;

    public string SimulatorChannelId { get; init; } = "5";

    public string SimulatorServerName { get; init; } = string.Empty;

    /// <summary>Reads <paramref name="file"/> (a missing file gives the defaults); the environment variable wins for the key.</summary>
    public static PlatformSettings Load(string file)
    {
        string? key = null;
        var settings = new PlatformSettings();
        if (File.Exists(file))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file));
                var root = doc.RootElement;
                key = Text(root, "sdkProductKey");
                if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("simulator", out var sim) && sim.ValueKind == JsonValueKind.Object)
                {
                    settings = new PlatformSettings
                    {
                        SimulatorVersionName = Text(sim, "versionName") ?? settings.SimulatorVersionName,
                        SimulatorVersionCode = sim.TryGetProperty("versionCode", out var code) && code.ValueKind == JsonValueKind.Number && code.TryGetInt32(out var c) ? c : settings.SimulatorVersionCode,
                        SimulatorChannelId = Text(sim, "channelId") ?? settings.SimulatorChannelId,
                        SimulatorServerName = Text(sim, "serverName") ?? settings.SimulatorServerName,
                    };
                }
            }
            catch (JsonException e)
            {
                throw new InvalidOperationException($"platform settings file '{file}' is not valid JSON (line {e.LineNumber})");
            }
        }
        var variable = Environment.GetEnvironmentVariable(ProductKeyVariable);
        if (!string.IsNullOrEmpty(variable)) key = variable;
        return new PlatformSettings
        {
            ProductKey = key ?? string.Empty,
            SimulatorVersionName = settings.SimulatorVersionName,
            SimulatorVersionCode = settings.SimulatorVersionCode,
            SimulatorChannelId = settings.SimulatorChannelId,
            SimulatorServerName = settings.SimulatorServerName,
        };
    }

    private static string? Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
