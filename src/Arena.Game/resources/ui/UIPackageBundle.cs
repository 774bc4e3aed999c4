namespace Arena.Game;

/// <summary>What one UI bundle holds: a package's JSON text (descriptor bundles) and/or its images (resource bundles).</summary>
public sealed class UIPackageBundle
{
    public UIPackageBundle(string name, string? packageJson, Func<string, byte[]?>? readAsset)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        PackageJson = packageJson;
        ReadAsset = readAsset;
    }

    /// <summary>The bundle's file name ("hot_update_fui.ab").</summary>
    public string Name { get; }

    /// <summary>The package's JSON text; null in a bundle of images only.</summary>
    public string? PackageJson { get; }

    /// <summary>Reads an image by its name in the package; null when the bundle has no images.</summary>
    public Func<string, byte[]?>? ReadAsset { get; }
}
