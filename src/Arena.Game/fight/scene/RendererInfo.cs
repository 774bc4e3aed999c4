using System.Numerics;
using System.Text.Json.Serialization;
using Arena.Engine.Rendering;

namespace Arena.Game;

/// <summary>One renderer of a segment template and where its baked light sits in the template's own lightmaps.</summary>
public sealed class RendererInfo
{
    /// <summary>The renderer; in content, named by <see cref="node"/> (a path below the template's root, "" for the root).</summary>
    [JsonIgnore]
    public Renderer? renderer;

    public string node = string.Empty;

    /// <summary>Index into the template's <see cref="PrefabLightmapData.m_Lightmaps"/>.</summary>
    public int lightmapIndex;

    /// <summary>The renderer's lightmap scale (x, y) and offset (z, w).</summary>
    public Vector4 lightmapOffsetScale = new(1f, 1f, 0f, 0f);
}
