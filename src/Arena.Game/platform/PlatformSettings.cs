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
    public static string SettingsFile => Arena.Game.SettingsFile.Beside("platform.json");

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
        var settings = Arena.Game.SettingsFile.Read(file, "platform settings");
        var defaults = new PlatformSettings();
        if (settings.Section("simulator") is not { } sim)
            return new PlatformSettings { ProductKey = settings.Text("sdkProductKey", ProductKeyVariable) ?? string.Empty };
        return new PlatformSettings
        {
            ProductKey = settings.Text("sdkProductKey", ProductKeyVariable) ?? string.Empty,
            SimulatorVersionName = Arena.Game.SettingsFile.Text(sim, "versionName") ?? defaults.SimulatorVersionName,
            SimulatorVersionCode = sim.TryGetProperty("versionCode", out var code) && code.ValueKind == JsonValueKind.Number && code.TryGetInt32(out var c) ? c : defaults.SimulatorVersionCode,
            SimulatorChannelId = Arena.Game.SettingsFile.Text(sim, "channelId") ?? defaults.SimulatorChannelId,
            SimulatorServerName = Arena.Game.SettingsFile.Text(sim, "serverName") ?? defaults.SimulatorServerName,
        };
    }
}
