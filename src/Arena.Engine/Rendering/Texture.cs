namespace Arena.Engine.Rendering;

/// <summary>
/// An image a material samples: a streaming-assets file (<see cref="Path"/>) or a render target.
/// A backend uploads it on first use and frees its copy once <see cref="IsReleased"/>.
/// </summary>
[System.Text.Json.Serialization.JsonConverter(typeof(AssetHandleConverter<Texture>))]
public class Texture
{
    public Texture(string name, string? path = null)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Path = path;
        AssetRegistry.Track(this);
    }

    public string Name { get; set; }

    /// <summary>File relative to the streaming assets, or null for textures made at run time.</summary>
    public string? Path { get; }

    public bool IsReleased { get; private set; }

    public virtual void Release() => IsReleased = true;

    public override string ToString() => Name;
}
