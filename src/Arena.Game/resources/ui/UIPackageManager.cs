using Arena.Engine;
using Arena.Engine.UI;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// Loads UI packages into the UI and unloads them: a package of type T lives in a descriptor
/// bundle "T_fui.ab" and a resource bundle "T.ab" (or, as "res", in the built-in resources under
/// "UIPackages/T"). Bundles come from <see cref="Source"/>. Registered packages stay until removed.
/// Main-thread only.
/// </summary>
[LuaExport]
public sealed class UIPackageManager : Singleton<UIPackageManager>
{
#pragma warning disable IDE1006 // the constants keep the names scripts use
    public const string FUI_PACKAGE_DIR = "Assets/Bundles/FUI";
    public const string FUI_RES_DIR = "UIPackages";
#pragma warning restore IDE1006

    private const string DescriptorSuffix = "_fui";
    private const string BundleExtension = ".ab";

    private IUIPackageSource? _source;

    /// <summary>Registered packages by type.</summary>
    public Dictionary<string, UIPackage> packages { get; } = new(StringComparer.Ordinal);

    /// <summary>Where bundles come from; loose files under the hot-update folder and streaming assets until the bundle manager is plugged in.</summary>
    [LuaHidden]
    public IUIPackageSource Source
    {
        get => _source ??= new LooseFileUIPackageSource();
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// Adds the package <paramref name="type"/> from bundles ("ab", also for "") or the built-in
    /// resources ("res"); nothing for a type already registered or another kind. A package is
    /// registered only when it was really added; a failed add releases the bundles it took.
    /// </summary>
    public void AddPackage(string type, string resType)
    {
        if (string.IsNullOrEmpty(type) || packages.ContainsKey(type)) return;
        if (string.IsNullOrEmpty(resType)) resType = "ab";
        UIPackage? package;
        if (Define.IsEditorMode && resType == "ab")
            package = FromFile(FUI_PACKAGE_DIR + "/" + type);
        else if (resType == "res")
            package = FromFile(FUI_RES_DIR + "/" + type);
        else if (resType == "ab")
            package = FromBundles(type, Source.LoadBundle(DescriptorName(type)), Source.LoadBundle(ResourceName(type)));
        else
            return;
        if (package is not null) packages.TryAdd(type, package);
    }

    /// <summary>
    /// Adds the package <paramref name="type"/> from its bundles, loading them asynchronously.
    /// A type already registered is left as it is (its bundles are not counted again).
    /// </summary>
    public async Task AddPackageAsync(string type)
    {
        if (string.IsNullOrEmpty(type) || packages.ContainsKey(type)) return;
        UIPackage? package;
        if (Define.IsEditorMode)
        {
            package = FromFile(FUI_PACKAGE_DIR + "/" + type);
        }
        else
        {
            var descriptor = await Source.LoadBundleAsync(DescriptorName(type));
            var resources = await Source.LoadBundleAsync(ResourceName(type));
            // Another call may have added it while this one waited: keep that one, give back these holds.
            if (packages.ContainsKey(type))
            {
                Release(descriptor, resources);
                return;
            }
            package = FromBundles(type, descriptor, resources);
        }
        if (package is not null) packages.TryAdd(type, package);
    }

    /// <summary>
    /// Removes the package <paramref name="type"/> from the UI and the registry (under the key it
    /// was registered with), then releases one hold on each of its two bundles, whether or not it
    /// was registered (outside the editor).
    /// </summary>
    public void RemovePackage(string type)
    {
        if (string.IsNullOrEmpty(type)) return;
        if (packages.Remove(type, out var package) && ReferenceEquals(UIPackage.GetByName(package.Name), package))
            UIPackage.RemovePackage(package.Name);
        if (Define.IsEditorMode) return;
        Source.UnloadBundle(DescriptorName(type));
        Source.UnloadBundle(ResourceName(type));
    }

    public static string DescriptorName(string type) => type + DescriptorSuffix + BundleExtension;

    public static string ResourceName(string type) => type + BundleExtension;

    private UIPackage? FromFile(string path)
    {
        var stored = Source.ReadPackage(path);
        if (stored?.PackageJson is null)
        {
            Debug.LogError($"UI package not found: {path}");
            return null;
        }
        return Register(stored.PackageJson, stored.ReadAsset, path);
    }

    private UIPackage? FromBundles(string type, UIPackageBundle? descriptor, UIPackageBundle? resources)
    {
        if (descriptor?.PackageJson is null)
        {
            Debug.LogError($"UI package {type}: descriptor bundle {DescriptorName(type)} is missing or holds no package");
            Release(descriptor, resources);
            return null;
        }
        var package = Register(descriptor.PackageJson, resources?.ReadAsset ?? descriptor.ReadAsset, descriptor.Name);
        if (package is null) Release(descriptor, resources);
        return package;
    }

    private void Release(UIPackageBundle? descriptor, UIPackageBundle? resources)
    {
        if (descriptor is not null) Source.UnloadBundle(descriptor.Name);
        if (resources is not null) Source.UnloadBundle(resources.Name);
    }

    private static UIPackage? Register(string json, Func<string, byte[]?>? images, string source)
    {
        try
        {
            return UIPackage.AddPackage(json, images, source);
        }
        catch (InvalidDataException e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }
}
