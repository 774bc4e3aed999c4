using System.Text.Json.Nodes;
using static Arena.Engine.UI.UIPackageFormat;

namespace Arena.Engine.UI;

/// <summary>
/// A package of UI layouts: named components described by a JSON text (see content/ui), and
/// optionally a reader for the images its layouts name. Packages are registered per world by
/// name; views are made from them with <see cref="CreateObject(string, string)"/> or by address
/// ("ui://package/component"). Main-thread only.
/// </summary>
public sealed class UIPackage
{
    public const string UrlPrefix = "ui://";

    private readonly Dictionary<string, JsonObject> _components;
    private readonly Dictionary<string, UITexture?> _textures = new(StringComparer.Ordinal);
    private readonly Func<string, byte[]?>? _resources;
    private readonly Dictionary<string, Armature.ArmatureData> _armatures;

    private UIPackage(string name, Dictionary<string, JsonObject> components, Dictionary<string, Armature.ArmatureData> armatures, Func<string, byte[]?>? resources, string source)
    {
        Name = name;
        _components = components;
        _armatures = armatures;
        _resources = resources;
        Source = source;
    }

    public string Name { get; }

    /// <summary>Where the package came from (a file or bundle name), for messages.</summary>
    public string Source { get; }

    public IEnumerable<string> ComponentNames => _components.Keys;

    public bool HasComponent(string name) => _components.ContainsKey(name);

    /// <summary>Reads a package from its JSON text without registering it; throws <see cref="InvalidDataException"/> naming the fault.</summary>
    public static UIPackage Parse(string json, Func<string, byte[]?>? resources = null, string source = "(text)")
    {
        ArgumentNullException.ThrowIfNull(json);
        var (name, components, armatures) = UIPackageFormat.Parse(json, source);
        return new UIPackage(name, components, armatures, resources, source);
    }

    /// <summary>
    /// Registers the package in <paramref name="json"/> with the current world. When a package of
    /// that name is already registered it stays and is returned.
    /// </summary>
    public static UIPackage AddPackage(string json, Func<string, byte[]?>? resources = null, string source = "(text)")
    {
        var package = Parse(json, resources, source);
        var packages = UISystem.Current.Packages;
        if (packages.TryGetValue(package.Name, out var existing)) return existing;
        packages[package.Name] = package;
        return package;
    }

    /// <summary>
    /// Registers the package stored at <paramref name="assetPath"/> + ".json" in the streaming
    /// assets ("UIPackages/hot_update"), with its images in the folder of the same name beside it.
    /// Null (and a warning) when the file is missing or outside the streaming assets.
    /// </summary>
    public static UIPackage? AddPackageFromAssets(string assetPath)
    {
        var world = World.RequireCurrent();
        var file = world.Folders.StreamingAssetPath(assetPath + ".json");
        if (file is null || !File.Exists(file))
        {
            world.Log.Warning($"UI package '{assetPath}' not found in the streaming assets");
            return null;
        }
        var imageFolder = file[..^".json".Length];
        return AddPackage(File.ReadAllText(file), name => ReadConfined(imageFolder, name), assetPath);
    }

    /// <summary>An image file below <paramref name="folder"/>, or null when missing or outside it.</summary>
    public static byte[]? ReadConfined(string folder, string relative)
    {
        var path = Storage.EngineFolders.Confine(folder, relative);
        return path is not null && File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>Unregisters a package by name; false when none was registered under it.</summary>
    public static bool RemovePackage(string name)
    {
        var packages = UISystem.Current.Packages;
        if (!packages.Remove(name, out var package)) return false;
        foreach (var t in package._textures.Values) t?.Dispose();
        package._textures.Clear();
        return true;
    }

    public static UIPackage? GetByName(string name) =>
        UISystem.Current.Packages.TryGetValue(name, out var p) ? p : null;

    /// <summary>A new view of component <paramref name="componentName"/> of the registered package <paramref name="packageName"/>; null when either is unknown.</summary>
    public static UIComponent? CreateObject(string packageName, string componentName) =>
        GetByName(packageName)?.CreateObject(componentName);

    /// <summary>
    /// A new element from an address: "ui://package/component", or a bare component name looked
    /// up in <paramref name="contextPackage"/>. Null when unknown.
    /// </summary>
    public static UIComponent? CreateObjectFromUrl(string url, string contextPackage = "")
    {
        if (!TrySplitUrl(url, contextPackage, out var package, out var item)) return null;
        return CreateObject(package, item);
    }

    /// <summary>The image of a "ui://package/image" address from the package's images (decoded once, kept while the package is).</summary>
    public static UITexture? GetTextureByUrl(string url)
    {
        if (!TrySplitUrl(url, "", out var package, out var item)) return null;
        return GetByName(package)?.GetTexture(item);
    }

    /// <summary>The 2D armature of a "ui://package/armature" address; null when there is none.</summary>
    public static Armature.ArmatureData? GetArmatureByUrl(string url)
    {
        if (!url.StartsWith(UrlPrefix, StringComparison.Ordinal) || !TrySplitUrl(url, "", out var package, out var item)) return null;
        return GetByName(package)?.GetArmature(item);
    }

    /// <summary>This package's armature of that name, or null.</summary>
    public Armature.ArmatureData? GetArmature(string name) => _armatures.GetValueOrDefault(name);

    public IEnumerable<string> ArmatureNames => _armatures.Keys;

    public UITexture? GetTexture(string name)
    {
        if (_textures.TryGetValue(name, out var cached)) return cached;
        var bytes = _resources?.Invoke(name);
        var texture = bytes is null ? null : new UITexture(bytes, Path.GetExtension(name), name);
        if (texture is null) World.Current?.Log.Warning($"UI package '{Name}': image '{name}' not found");
        _textures[name] = texture;
        return texture;
    }

    private static bool TrySplitUrl(string url, string contextPackage, out string package, out string item)
    {
        package = item = string.Empty;
        if (string.IsNullOrEmpty(url)) return false;
        if (!url.StartsWith(UrlPrefix, StringComparison.Ordinal))
        {
            package = contextPackage;
            item = url;
            return package.Length > 0;
        }
        var rest = url[UrlPrefix.Length..];
        var slash = rest.IndexOf('/');
        if (slash <= 0 || slash == rest.Length - 1) return false;
        package = rest[..slash];
        item = rest[(slash + 1)..];
        return true;
    }

    /// <summary>A new view of one of this package's components; null when it has none of that name.</summary>
    public UIComponent? CreateObject(string componentName)
    {
        if (!_components.TryGetValue(componentName, out var description)) return null;
        var view = new UIComponent();
        Fill(view, description, componentName, depth: 0);
        return view;
    }

    private void Fill(UIComponent view, JsonObject d, string componentName, int depth)
    {
        view.Name = componentName;
        view.PackageName = Name;
        view.ComponentName = componentName;
        ApplyCommon(view, d, keepName: true);
        ApplyComponent(view, d, depth);
    }

    private void ApplyComponent(UIComponent c, JsonObject d, int depth)
    {
        c.BackgroundColor = Colour(d, "color", c.BackgroundColor);
        c.ClipChildren = Flag(d, "clip", c.ClipChildren);
        c.SortingOrder = (int)Number(d, "sortingOrder", c.SortingOrder);
        if (d["children"] is not JsonArray children) return;
        foreach (var node in children)
        {
            var child = Create((JsonObject)node!, depth);
            if (child is not null) c.AddChild(child);
        }
    }

    private UIElement? Create(JsonObject d, int depth)
    {
        var type = Text(d, "type");
        UIElement element;
        switch (type)
        {
            case "component":
                {
                    var src = Text(d, "src");
                    UIComponent c;
                    if (src.Length > 0)
                    {
                        // Nested references are bounded so a component that contains itself fails instead of recursing for ever.
                        if (depth > 16) { World.Current?.Log.Warning($"UI package '{Name}': '{src}' nests too deep"); return null; }
                        if (!TrySplitUrl(src, Name, out var pkgName, out var item)
                            || (pkgName == Name ? this : GetByName(pkgName)) is not { } pkg
                            || !pkg._components.TryGetValue(item, out var nested))
                        {
                            World.Current?.Log.Warning($"UI package '{Name}': component '{src}' not found");
                            return null;
                        }
                        c = new UIComponent();
                        pkg.Fill(c, nested, item, depth + 1);
                    }
                    else
                    {
                        c = new UIComponent { PackageName = Name };
                    }
                    ApplyCommon(c, d, keepName: false);
                    ApplyComponent(c, d, depth);
                    element = c;
                    break;
                }
            case "graph":
                element = new UIGraph
                {
                    Color = Colour(d, "color", Color.White),
                    CornerRadius = Number(d, "radius"),
                    LineColor = Colour(d, "lineColor", Color.Clear),
                    LineWidth = Number(d, "lineWidth"),
                };
                ApplyCommon(element, d, keepName: false);
                break;
            case "text":
                element = new UITextField
                {
                    Text = Text(d, "text"),
                    FontSize = Number(d, "fontSize", 24),
                    Color = Colour(d, "color", Color.White),
                    Align = UIPackageFormat.Align(Text(d, "align")),
                    VerticalAlign = UIPackageFormat.Align(Text(d, "valign")),
                    CatchTouches = Flag(d, "catchTouches", false),
                };
                ApplyCommon(element, d, keepName: false);
                break;
            case "progress":
                {
                    var bar = new UIProgressBar
                    {
                        Min = Number(d, "min", 0),
                        Max = Number(d, "max", 100),
                        Value = Number(d, "value", 0),
                        CornerRadius = Number(d, "radius"),
                        ShowPercent = Flag(d, "showPercent", false),
                        FontSize = Number(d, "fontSize", 18),
                    };
                    bar.Color = Colour(d, "color", bar.Color);
                    bar.BarColor = Colour(d, "barColor", bar.BarColor);
                    bar.TextColor = Colour(d, "textColor", bar.TextColor);
                    element = bar;
                    ApplyCommon(element, d, keepName: false);
                    break;
                }
            case "button":
                {
                    var button = new UIButton { PackageName = Name, Title = Text(d, "title"), FontSize = Number(d, "fontSize", 24) };
                    button.TitleColor = Colour(d, "titleColor", button.TitleColor);
                    button.PressedColor = Colour(d, "pressedColor", button.PressedColor);
                    button.CornerRadius = Number(d, "radius", button.CornerRadius);
                    ApplyCommon(button, d, keepName: false);
                    ApplyComponent(button, d, depth);
                    element = button;
                    break;
                }
            case "list":
                {
                    var list = new UIList { PackageName = Name, DefaultItem = Text(d, "item") };
                    ApplyCommon(list, d, keepName: false);
                    ApplyComponent(list, d, depth);
                    list.Layout = Text(d, "layout").ToLowerInvariant() switch
                    {
                        "row" => UIListLayout.SingleRow,
                        "flow" => UIListLayout.FlowHorizontal,
                        _ => UIListLayout.SingleColumn,
                    };
                    list.ColumnGap = Number(d, "columnGap");
                    list.LineGap = Number(d, "lineGap");
                    var count = (int)Number(d, "numItems");
                    if (count > 0) list.NumItems = count;
                    element = list;
                    break;
                }
            case "loader":
                {
                    var loader = UIObjectFactory.NewLoader();
                    loader.PackageName = Name;
                    loader.Fill = Text(d, "fill").ToLowerInvariant() switch
                    {
                        "none" => UILoaderFill.None,
                        "scalefree" or "stretch" => UILoaderFill.ScaleFree,
                        _ => UILoaderFill.Scale,
                    };
                    loader.Color = Colour(d, "color", Color.White);
                    ApplyCommon(loader, d, keepName: false);
                    loader.Url = Text(d, "url");
                    element = loader;
                    break;
                }
            case "loader3d":
                {
                    var loader = UIObjectFactory.NewLoader3D();
                    ApplyCommon(loader, d, keepName: false);
                    loader.Url = Text(d, "url");
                    element = loader;
                    break;
                }
            case "touch":
                element = new UITouchArea
                {
                    KeyboardStick = Flag(d, "stick", true),
                    StickRadius = Number(d, "radius", 100),
                    Color = Colour(d, "color", Color.Clear),
                };
                ApplyCommon(element, d, keepName: false);
                break;
            default:
                return null;
        }
        return element;
    }

    private static void ApplyCommon(UIElement e, JsonObject d, bool keepName)
    {
        if (!keepName || d["name"] is not null) e.Name = Text(d, "name", e.Name);
        e.SetPosition(Number(d, "x"), Number(d, "y"));
        e.SetSize(Number(d, "width", e.Width), Number(d, "height", e.Height));
        e.Visible = Flag(d, "visible", true);
        e.Touchable = Flag(d, "touchable", true);
        e.Alpha = Math.Clamp(Number(d, "alpha", 1), 0, 1);
        e.AnchorX = AnchorX(Text(d, "anchorX"));
        e.AnchorY = AnchorY(Text(d, "anchorY"));
    }
}
