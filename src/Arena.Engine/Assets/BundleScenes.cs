using Arena.Engine.Scenes;

namespace Arena.Engine.Assets;

/// <summary>
/// The scenes of loaded scene bundles, offered to the scene manager of the current world, so a
/// scene of a loaded bundle loads by name like one of the scene list. The newest bundle wins a
/// name both hold. Main thread.
/// </summary>
internal sealed class BundleScenes : ISceneProvider
{
    // Per world: a scene bundle loaded in one world offers its scenes to that world alone.
    private static readonly WorldLocal<BundleScenes> Worlds = new(static () => new BundleScenes());
    private readonly List<AssetBundle> _loaded = new();
    private SceneManager? _attachedTo;

    public static void Add(AssetBundle bundle)
    {
        var of = Worlds.Value;
        of._loaded.Add(bundle);
        var scenes = World.Current?.Scenes;
        if (scenes is null || ReferenceEquals(scenes, of._attachedTo)) return;
        of._attachedTo?.RemoveProvider(of);
        scenes.AddProvider(of);
        of._attachedTo = scenes;
    }

    public static void Remove(AssetBundle bundle) => Worlds.Value._loaded.Remove(bundle);

    public bool TryGetScene(string name, out SceneContent content)
    {
        for (var i = _loaded.Count - 1; i >= 0; i--)
        {
            if (_loaded[i].LoadScene(name) is { } found)
            {
                content = found;
                return true;
            }
        }
        content = null!;
        return false;
    }
}
