using System.Text.Json.Serialization;

namespace Arena.Game;

/// <summary>One entry of a reference table: a key, a note, and the asset it names in the template's bundle.</summary>
public sealed class ReferenceCollectorData
{
#pragma warning disable IDE1006 // the stored member names
    public string key = string.Empty;

    public string info = string.Empty;

    /// <summary>The referenced asset's name in the bundle the template came from.</summary>
    public string asset = string.Empty;

    /// <summary>Instead of an asset: the "/"-path of a node below the template's root (a muzzle, a body part).</summary>
    public string node = string.Empty;

    /// <summary>The referenced asset (or node), resolved when the template is loaded (not stored).</summary>
    [JsonIgnore]
    public object? gameObject;
#pragma warning restore IDE1006
}
