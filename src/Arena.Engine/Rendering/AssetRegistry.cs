using Arena.Engine.Audio;

namespace Arena.Engine.Rendering;

/// <summary>
/// The assets made or loaded in a world (textures, materials, meshes, audio clips), so unused
/// ones can be freed: <see cref="UnloadUnused"/> releases every tracked asset that no node of
/// the loaded scenes (active or not), no engine table and no holder refers to. Assets are held
/// weakly: one dropped by everyone is simply collected.
/// </summary>
public sealed class AssetRegistry : WorldSystem
{
    private readonly List<WeakReference<object>> _assets = new();
    private readonly Dictionary<object, int> _holds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> _components = new();

    /// <summary>Records <paramref name="asset"/> with the current world's registry (nothing without a world).</summary>
    public static void Track(object asset)
    {
        if (World.Current is { IsShutDown: false } world) world.GetOrAddSystem<AssetRegistry>().Add(asset);
    }

    public void Add(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        _assets.Add(new WeakReference<object>(asset));
    }

    /// <summary>Keeps <paramref name="asset"/> loaded until a matching <see cref="Release"/> (bundles and caches hold their assets this way).</summary>
    public void Hold(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        _holds[asset] = _holds.GetValueOrDefault(asset) + 1;
    }

    public void Release(object asset)
    {
        if (!_holds.TryGetValue(asset, out var n)) return;
        if (n <= 1) _holds.Remove(asset);
        else _holds[asset] = n - 1;
    }

    /// <summary>Number of tracked assets still loaded (not released, not collected).</summary>
    public int LoadedCount
    {
        get
        {
            var n = 0;
            foreach (var w in _assets)
                if (w.TryGetTarget(out var a) && !IsReleased(a)) n++;
            return n;
        }
    }

    /// <summary>Releases the unreferenced assets; returns how many were released.</summary>
    public int UnloadUnused()
    {
        var used = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var held in _holds.Keys) used.Add(held);
        foreach (var scene in World.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootList)
            {
                _components.Clear();
                root.GetComponentsInChildren(_components, includeInactive: true);
                foreach (var c in _components) Collect(c, used);
            }
        }
        _components.Clear();
        World.GetSystem<ShaderGlobals>()?.CollectTextures(used);
        if (World.GetSystem<LightmapSettings>() is { } lightmaps)
        {
            foreach (var l in lightmaps.Lightmaps)
            {
                if (l.LightmapColor is not null) used.Add(l.LightmapColor);
                if (l.LightmapDirection is not null) used.Add(l.LightmapDirection);
            }
        }
        if (World.GetSystem<FrameDrawQueue>() is { } draws)
        {
            foreach (var d in draws.Draws)
            {
                used.Add(d.Mesh);
                AddMaterial(d.Material, used);
            }
        }
        // Textures referred to by used materials count as used too.
        foreach (var o in used.ToArray())
            if (o is Material m) m.CollectTextures(used);

        var released = 0;
        for (var i = _assets.Count - 1; i >= 0; i--)
        {
            if (!_assets[i].TryGetTarget(out var asset) || IsReleased(asset))
            {
                _assets.RemoveAt(i);
                continue;
            }
            if (used.Contains(asset)) continue;
            ReleaseAsset(asset);
            _assets.RemoveAt(i);
            released++;
        }
        return released;
    }

    private static void Collect(Component c, HashSet<object> used)
    {
        switch (c)
        {
            case MeshRenderer r:
                AddRenderer(r, used);
                if (r.Mesh is not null) used.Add(r.Mesh);
                break;
            case Renderer r:
                AddRenderer(r, used);
                break;
            case AudioSource a:
                if (a.Clip is not null) used.Add(a.Clip);
                for (var i = 0; i < a.VoiceCount; i++) used.Add(a.GetVoice(i).Clip);
                break;
            case Camera cam:
                if (cam.TargetTexture is not null) used.Add(cam.TargetTexture);
                break;
            case Projector p:
                if (p.Texture is not null) used.Add(p.Texture);
                break;
            case Effects.ParticleSystem ps:
                AddMaterial(ps.Material, used);
                break;
        }
        if (c is IAssetUser user) user.AddAssetReferences(used);
    }

    private static void AddRenderer(Renderer r, HashSet<object> used) => AddMaterial(r.SharedMaterial, used);

    private static void AddMaterial(Material? m, HashSet<object> used)
    {
        if (m is null) return;
        used.Add(m);
        m.CollectTextures(used);
    }

    private static bool IsReleased(object asset) => asset switch
    {
        Texture t => t.IsReleased,
        Material m => m.IsReleased,
        Mesh m => m.IsReleased,
        AudioClip a => a.IsUnloaded,
        _ => false,
    };

    private static void ReleaseAsset(object asset)
    {
        switch (asset)
        {
            case Texture t: t.Release(); break;
            case Material m: m.Release(); break;
            case Mesh m: m.Release(); break;
            case AudioClip a: a.Unload(); break;
        }
    }
}
