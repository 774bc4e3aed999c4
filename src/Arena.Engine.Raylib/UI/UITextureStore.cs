using Arena.Engine.Logging;
using Arena.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.UI;

/// <summary>
/// GPU textures of the UI's images, decoded on first draw and released once their image is
/// disposed (checked every second or so, not every frame). An image that does not decode is
/// reported once and then drawn as nothing.
/// </summary>
internal sealed class UITextureStore : IDisposable
{
    private const int SweepInterval = 60;

    private readonly Dictionary<UITexture, Texture2D?> _loaded = new(ReferenceEqualityComparer.Instance);
    private readonly List<UITexture> _gone = new();
    private readonly EngineLog _log;
    private int _frames;

    public UITextureStore(EngineLog log) => _log = log;

    public Texture2D? Get(UITexture texture)
    {
        if (texture.IsDisposed) return null;
        if (_loaded.TryGetValue(texture, out var loaded)) return loaded;
        loaded = Decode(texture);
        _loaded[texture] = loaded;
        return loaded;
    }

    private Texture2D? Decode(UITexture texture)
    {
        var image = LoadImageFromMemory(texture.FileType, texture.EncodedImage);
        if (image.Width == 0 || image.Height == 0)
        {
            _log.Warning($"UI image '{texture.Name}' could not be decoded; it is not shown");
            return null;
        }
        var gpu = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(gpu, TextureFilter.Bilinear);
        return gpu;
    }

    /// <summary>Releases textures of disposed images; call once a frame.</summary>
    public void Sweep()
    {
        if (++_frames < SweepInterval) return;
        _frames = 0;
        foreach (var (image, gpu) in _loaded)
        {
            if (!image.IsDisposed) continue;
            if (gpu is { } t) UnloadTexture(t);
            _gone.Add(image);
        }
        for (var i = 0; i < _gone.Count; i++) _loaded.Remove(_gone[i]);
        _gone.Clear();
    }

    public void Dispose()
    {
        foreach (var gpu in _loaded.Values)
            if (gpu is { } t) UnloadTexture(t);
        _loaded.Clear();
    }
}
