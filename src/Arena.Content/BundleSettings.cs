namespace Arena.Content;

/// <summary>The "bundle.json" of a bundle source folder: the bundles it needs directly and whether it holds scenes.</summary>
public sealed class BundleSettings
{
#pragma warning disable IDE1006
    /// <summary>Bundle names, with or without ".ab" ("common", "map/shared.ab").</summary>
    public List<string> dependencies { get; set; } = new();

    public bool scene { get; set; }
#pragma warning restore IDE1006
}
