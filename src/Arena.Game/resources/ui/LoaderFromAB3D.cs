using System.Numerics;
using Arena.Engine;
using Arena.Engine.Content;
using Arena.Engine.Storage;
using Arena.Engine.UI;

namespace Arena.Game;

/// <summary>
/// The UI's 3D loader for asset paths ("bundle/path/.../name"): the node template comes from
/// <see cref="TemplateSource"/>, is instantiated into the loader's holder and placed the way UI
/// views show 3D models (in front of the view, turned to face it, at UI pixel scale).
/// </summary>
public sealed class LoaderFromAB3D : UILoader3D
{
    public static readonly Vector3 ModelPosition = new(0, 0, 1000);
    public static readonly Vector3 ModelRotation = new(0, 180, 0);
    public static readonly Vector3 ModelScale = new(100, 100, 100);

    private static readonly WorldSetting<Func<string, NodeTemplate?>> TemplateSourceSetting = new(ReadLooseTemplate);

    /// <summary>
    /// The node template of an asset path; null when there is none. Loose template files
    /// "UIModels/" + path + ".json" (hot-update folder, then streaming assets) until the bundle
    /// manager is plugged in.
    /// </summary>
    public static Func<string, NodeTemplate?> TemplateSource
    {
        get => TemplateSourceSetting.Value;
        set => TemplateSourceSetting.Value = value;
    }

    /// <summary>
    /// The template of an asset path from its bundle ("bundle/inner/path": the bundle is loaded,
    /// the rest resolved by the asset lookup); paths whose bundle has no file fall back to
    /// <paramref name="fallback"/>.
    /// </summary>
    public static Func<string, NodeTemplate?> FromBundles(Func<string, NodeTemplate?>? fallback = null)
    {
        fallback ??= ReadLooseTemplate;
        return path =>
        {
            var bundle = StringHelper.GetSplitAB(path);
            var inner = StringHelper.StringToSplit(path);
            if (inner.Count == 0 || !BundlePath.Exists(bundle + ".ab")) return fallback(path);
            ABResources.GetInstance().LoadBundle(bundle + ".ab", false);
            return GameObjectHelper.GetObjectInABPaths(bundle, inner);
        };
    }

    protected override void LoadContent()
    {
        // A loader keeps the object it already shows, so it is checked before anything is made.
        if (Content is { IsAlive: true }) return;
        var url = Url;
        var template = TemplateSource(url);
        if (template is null) return;
        var world = World.RequireCurrent();
        var instance = template.Instantiate(world.Scenes.ActiveScene, DisplayNode);
        var slash = url.LastIndexOf('/');
        instance.Name = slash < 0 ? url : url[(slash + 1)..];
        SetContent(instance);
        instance.LocalPosition = ModelPosition;
        instance.LocalEulerAngles = ModelRotation;
        instance.LocalScale = ModelScale;
    }

    private static NodeTemplate? ReadLooseTemplate(string path)
    {
        foreach (var root in new[] { PathHelper.AppHotfixResPath, PathHelper.AppResPath })
        {
            var file = EngineFolders.Confine(root, "UIModels/" + path + ".json");
            if (file is null || !File.Exists(file)) continue;
            try
            {
                var templates = NodeTreeFormat.Load(file);
                return templates.Count > 0 ? templates[0] : null;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ContentLoadException)
            {
                Debug.LogError($"3D model {path}: {e.Message}");
                return null;
            }
        }
        return null;
    }
}
