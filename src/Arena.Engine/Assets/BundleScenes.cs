using Arena.Engine.Scenes;

namespace Arena.Engine.Assets;

/// <summary>
/// The scenes of loaded scene bundles, offered to the scene manager of the current world, so a
/// scene of a loaded bundle loads by name like one of the scene list. The newest bundle wins a
/// name both hold. Main thread.
/// </summary>
internal sealed class BundleScenes : ISceneProvider
{
    private static readonly BundleScenes Instance = new();
    private static readonly List<AssetBundle> Loaded = new();
    private static SceneManager? _attachedTo;

    public static void Add(AssetBundle bundle)
    {
        Loaded.Add(bundle);
        var scenes = World.Current?.Scenes;
        if (scenes is null || ReferenceEquals(scenes, _attachedTo)) return;
        _attachedTo?.RemoveProvider(Instance);
        scenes.AddProvider(Instance);
        _attachedTo = scenes;
    }

    public static void Remove(AssetBundle bundle) => Loaded.Remove(bundle);

    public bool TryGetScene(string name, out SceneContent content)
    {
        for (var i = Loaded.Count - 1; i >= 0; i--)
        {
            if (Loaded[i].LoadScene(name) is { } found)
            {
                content = found;
                return true;
            }
        }
        content = null!;
        return false;
    }
}
