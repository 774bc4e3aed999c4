using Arena.Engine;
using Arena.Engine.Storage;
using Arena.Engine.UI;

namespace Arena.Game;

/// <summary>
/// UI packages as loose files, looked up first in the hot-update folder and then in the
/// streaming assets: the descriptor bundle "NAME_fui.ab" is the file "UIPackages/NAME.json",
/// the resource bundle "NAME.ab" is the folder "UIPackages/NAME/" of images. Holds are counted
/// per bundle name as the bundle manager would.
/// </summary>
public sealed class LooseFileUIPackageSource : IUIPackageSource
{
    public const string DescriptorSuffix = "_fui.ab";
    public const string BundleSuffix = ".ab";

    private readonly Dictionary<string, int> _holds = new(StringComparer.Ordinal);
    private readonly Func<IReadOnlyList<string>> _roots;

    /// <summary>Reads below the hot-update folder and the streaming assets of the current world.</summary>
    public LooseFileUIPackageSource()
        : this(static () => [PathHelper.AppHotfixResPath, PathHelper.AppResPath])
    {
    }

    /// <summary>Reads below the given folders, first match wins.</summary>
    public LooseFileUIPackageSource(params string[] roots)
        : this(() => roots)
    {
    }

    private LooseFileUIPackageSource(Func<IReadOnlyList<string>> roots) => _roots = roots;

    /// <summary>How many holds a bundle has (0 when none).</summary>
    public int HoldCount(string bundleName) => _holds.GetValueOrDefault(bundleName);

    public UIPackageBundle? LoadBundle(string bundleName)
    {
        var bundle = Read(bundleName);
        if (bundle is null) return null;
        _holds[bundleName] = HoldCount(bundleName) + 1;
        return bundle;
    }

    public Task<UIPackageBundle?> LoadBundleAsync(string bundleName) => Task.FromResult(LoadBundle(bundleName));

    public bool UnloadBundle(string bundleName)
    {
        var held = HoldCount(bundleName);
        if (held == 0)
        {
            Debug.LogWarning($"UI bundle {bundleName} is not loaded; nothing to unload");
            return false;
        }
        if (held == 1) _holds.Remove(bundleName);
        else _holds[bundleName] = held - 1;
        return true;
    }

    public UIPackageBundle? ReadPackage(string path)
    {
        var file = Find(path + ".json", folder: false);
        if (file is null) return null;
        var images = file[..^".json".Length];
        return new UIPackageBundle(Path.GetFileName(path), File.ReadAllText(file), name => UIPackage.ReadConfined(images, name));
    }

    private UIPackageBundle? Read(string bundleName)
    {
        var packages = UIPackageManager.FUI_RES_DIR + "/";
        if (bundleName.EndsWith(DescriptorSuffix, StringComparison.Ordinal))
        {
            var type = bundleName[..^DescriptorSuffix.Length];
            var file = Find(packages + type + ".json", folder: false);
            return file is null ? null : new UIPackageBundle(bundleName, File.ReadAllText(file), null);
        }
        if (bundleName.EndsWith(BundleSuffix, StringComparison.Ordinal))
        {
            var type = bundleName[..^BundleSuffix.Length];
            var folder = Find(packages + type, folder: true);
            return folder is null ? null : new UIPackageBundle(bundleName, null, name => UIPackage.ReadConfined(folder, name));
        }
        return null;
    }

    private string? Find(string relative, bool folder)
    {
        foreach (var root in _roots())
        {
            // Package names come from scripts: a name that leaves the folder finds nothing.
            var path = EngineFolders.Confine(root, relative);
            if (path is not null && (folder ? Directory.Exists(path) : File.Exists(path))) return path;
        }
        return null;
    }
}
