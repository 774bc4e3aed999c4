namespace Arena.Game;

/// <summary>
/// Where UI packages come from. The asset-bundle manager plugs in here; until then
/// <see cref="LooseFileUIPackageSource"/> reads loose files. All calls are made on the main thread.
/// </summary>
public interface IUIPackageSource
{
    /// <summary>Takes one hold on a bundle and returns what it holds; null (no hold taken) when it is missing.</summary>
    UIPackageBundle? LoadBundle(string bundleName);

    /// <summary>As <see cref="LoadBundle"/>, finishing in a later frame when the source reads asynchronously.</summary>
    Task<UIPackageBundle?> LoadBundleAsync(string bundleName);

    /// <summary>Releases one hold on a bundle; false (and a log line) when it was not held.</summary>
    bool UnloadBundle(string bundleName);

    /// <summary>A package stored at a path without bundles (built-in resources "UIPackages/x", or the editor's folder); null when absent.</summary>
    UIPackageBundle? ReadPackage(string path);
}
