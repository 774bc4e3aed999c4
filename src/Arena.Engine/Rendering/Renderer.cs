using System.Numerics;
using Arena.Engine.Physics;

namespace Arena.Engine.Rendering;

/// <summary>
/// Something drawn on its node's layer with a material. <see cref="SharedMaterial"/> may be
/// shared by many renderers; reading <see cref="Material"/> gives this renderer its own copy on
/// first use, so fading one renderer leaves the others as they are.
/// </summary>
public abstract class Renderer : Component
{
    private Material? _shared;
    private Material? _instance;

    /// <summary>The material as assigned (possibly shared); null draws with the renderer's colour only.</summary>
    public Material? SharedMaterial
    {
        get => _instance ?? _shared;
        set
        {
            _shared = value;
            _instance = null;
        }
    }

    /// <summary>
    /// This renderer's own material: made on first read as a copy of the shared one (or a plain
    /// lit material). Assign through <see cref="SharedMaterial"/> or <see cref="SetMaterial"/>;
    /// being read-only keeps it out of content fields, so a copied node shares the material
    /// instead of taking over this renderer's instance.
    /// </summary>
    public Material Material
    {
        get
        {
            if (_instance is null)
            {
                _instance = _shared is null ? new Material() : new Material(_shared);
                _instance.Name = (_shared?.Name ?? "Default") + " (Instance)";
            }
            return _instance;
        }
    }

    /// <summary>Makes <paramref name="material"/> this renderer's own material (not copied).</summary>
    public void SetMaterial(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        _shared = material;
        _instance = material;
    }

    /// <summary>True once <see cref="Material"/> made (or was given) this renderer's own copy.</summary>
    public bool HasMaterialInstance => _instance is not null;

    public bool CastShadows { get; set; } = true;

    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Index into the lightmap list of <see cref="LightmapSettings"/>; -1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of this renderer's area in its lightmap.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>The world-space box around what this renderer draws now.</summary>
    public abstract Bounds Bounds { get; }
}
