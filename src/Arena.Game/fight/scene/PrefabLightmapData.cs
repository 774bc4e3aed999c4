using Arena.Engine;
using Arena.Engine.Assets;
using Arena.Engine.Rendering;

namespace Arena.Game;

/// <summary>
/// Brings a segment template's baked lighting into whatever scene the segment is placed in: when
/// the instance wakes, the template's lightmaps are appended to the scene's lightmap list and
/// its renderers are pointed at them. The list only grows; removing a segment leaves its entries.
/// In content the lightmaps are named by <see cref="lightmaps"/> (textures of the same bundle).
/// </summary>
public sealed class PrefabLightmapData : Component, IAssetReferencing
{
    public List<RendererInfo> m_RendererInfo = new();

    /// <summary>Names of the colour lightmap textures, in the template's bundle.</summary>
    public List<string> lightmaps = new();

    /// <summary>The colour lightmaps baked for the template, in order.</summary>
    public List<Texture> m_Lightmaps { get; } = new();

    public void ResolveAssets(IAssetResolver resolver)
    {
        m_Lightmaps.Clear();
        foreach (var name in lightmaps)
        {
            var asset = resolver.ResolveAsset(name);
            // A bundle image becomes a render texture handle by the same name: the list is
            // bookkeeping for the renderers' indices, the pixels stay with the bundle.
            if (asset is Texture texture) m_Lightmaps.Add(texture);
            else if (asset is Texture2D image) m_Lightmaps.Add(new Texture(image.Name));
            else Debug.LogWarning("PrefabLightmapData on " + Node.Name + ": no lightmap texture " + name);
        }
    }

    protected override void Awake()
    {
        foreach (var info in m_RendererInfo)
            if (info.renderer is null) info.renderer = (info.node.Length == 0 ? Node : Node.Find(info.node))?.GetComponent<Renderer>();
        Apply(World.GetOrAddSystem<LightmapSettings>());
    }

    /// <summary>Appends this template's lightmaps to <paramref name="settings"/> and shifts the renderers' indices past the entries already there.</summary>
    public void Apply(LightmapSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (m_RendererInfo.Count == 0) return;
        var first = settings.Lightmaps.Count;
        foreach (var texture in m_Lightmaps) settings.Lightmaps.Add(new LightmapData { LightmapColor = texture });
        foreach (var info in m_RendererInfo)
        {
            if (info.renderer is not { } renderer) continue;
            renderer.LightmapIndex = info.lightmapIndex + first;
            renderer.LightmapScaleOffset = info.lightmapOffsetScale;
        }
    }
}
