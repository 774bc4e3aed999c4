using System.Text.Json.Serialization;

namespace Arena.Game;

/// <summary>One entry of the scene parameters: a key and the assets listed under it.</summary>
public sealed class Parameter
{
    public string Key = string.Empty;

    /// <summary>Names of the assets, in the parameter asset's own bundle.</summary>
    public List<string> assets = new();

    /// <summary>The assets themselves, resolved from <see cref="assets"/> when the parameter asset is first used.</summary>
    [JsonIgnore]
    public List<object> Values = new();
}
