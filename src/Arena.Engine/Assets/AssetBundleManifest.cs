using System.Text.Json;

namespace Arena.Engine.Assets;

/// <summary>
/// Every bundle's full dependency list (direct and indirect), as the packer computed it. JSON:
/// <c>{ "Bundles": { "hero.ab": ["common.ab", "fx.ab"], "common.ab": [] } }</c>.
/// </summary>
public sealed class AssetBundleManifest
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public AssetBundleManifest(IReadOnlyDictionary<string, string[]> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        Bundles = new Dictionary<string, string[]>(bundles, StringComparer.Ordinal);
    }

    public Dictionary<string, string[]> Bundles { get; }

    /// <summary>Every dependency of <paramref name="bundle"/>; empty for a bundle without any or one not listed.</summary>
    public string[] GetAllDependencies(string bundle) => Bundles.TryGetValue(bundle, out var d) ? d : [];

    public string[] GetAllAssetBundles()
    {
        var names = Bundles.Keys.ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    public string ToJson() => JsonSerializer.Serialize(new Stored { Bundles = Bundles }, Json);

    /// <summary>The manifest of <paramref name="json"/>; throws <see cref="JsonException"/> when it is not one.</summary>
    public static AssetBundleManifest FromJson(string json)
    {
        var stored = JsonSerializer.Deserialize<Stored>(json) ?? throw new JsonException("empty manifest");
        foreach (var (name, deps) in stored.Bundles)
            if (deps is null || Array.Exists(deps, d => string.IsNullOrEmpty(d))) throw new JsonException($"manifest entry '{name}' has a bad dependency list");
        return new AssetBundleManifest(stored.Bundles);
    }

    private sealed class Stored
    {
        public Dictionary<string, string[]> Bundles { get; set; } = new(StringComparer.Ordinal);
    }
}
