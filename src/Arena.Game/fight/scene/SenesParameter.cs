using Arena.Engine;
using Arena.Engine.Rendering;

namespace Arena.Game;

/// <summary>
/// The scene parameter asset: parameters by key, such as "Volumes", the post-processing
/// profiles a scene may switch to (by asset name).
/// </summary>
public sealed class SenesParameter
{
    public const string VolumesKey = "Volumes";

    public List<Parameter> parameters = new();

    /// <summary>The first parameter with <paramref name="key"/>, or null.</summary>
    public Parameter? Find(string key)
    {
        foreach (var p in parameters)
            if (string.Equals(p.Key, key, StringComparison.Ordinal)) return p;
        return null;
    }

    /// <summary>
    /// Fills every parameter's values from its asset names through <paramref name="lookup"/>;
    /// a profile source becomes a profile named after its asset. Names that resolve to nothing are logged and left out.
    /// </summary>
    public void ResolveValues(Func<string, object?> lookup)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        foreach (var p in parameters)
        {
            p.Values.Clear();
            foreach (var name in p.assets)
            {
                var asset = lookup(name);
                if (asset is VolumeProfileAsset source) asset = source.Build(name);
                if (asset is null) Debug.LogWarning("SenesParameter: " + p.Key + " names no asset " + name);
                else p.Values.Add(asset);
            }
        }
    }
}
