/*
 * Hands out GPU textures by relative path. Get answers from the dictionary and calls Load only on
 * a miss, and the result is stored whether or not loading worked. The cache owns what it loaded
 * until Dispose, so callers must not unload what they receive.
 */
using Arena.Engine.Logging;
using Arena.Engine.Storage;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// Textures named by streaming-assets paths, loaded on first use and kept by path. A path that
/// does not load is reported once and then draws untextured.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>
    /// A null value marks a path that failed to load. Keys are case-sensitive, so "a.png" and
    /// "A.png" are two entries.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _byPath = new(StringComparer.Ordinal);
    private readonly EngineFolders _folders;
    private readonly EngineLog _log;

    public TextureCache(EngineFolders folders, EngineLog log)
    {
        _folders = folders;
        _log = log;
    }

    /// <summary>raylib's 1×1 white texture: multiplying by it leaves the colour as it is.</summary>
    public static Texture2D White => new()
    {
        Id = Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    public Texture2D Get(string? relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) return White;
        if (!_byPath.TryGetValue(relativePath, out var texture))
        {
            texture = Load(relativePath);
            // Failures are stored too, which keeps the disk check and the warning from recurring
            // on each draw; a file added later is not noticed.
            _byPath[relativePath] = texture;
        }
        return texture ?? White;
    }

    private Texture2D? Load(string relativePath)
    {
        var full = _folders.StreamingAssetPath(relativePath);
        if (full is null)
        {
            _log.Warning($"texture '{relativePath}' is outside the streaming assets; drawn untextured");
            return null;
        }
        if (!File.Exists(full))
        {
            _log.Warning($"texture '{relativePath}' not found at {full}; drawn untextured");
            return null;
        }
        var texture = LoadTexture(full);
        if (!IsTextureValid(texture))
        {
            _log.Warning($"texture '{relativePath}' could not be decoded; drawn untextured");
            return null;
        }
        // Mipmaps come first because trilinear filtering blends between mip levels.
        GenTextureMipmaps(ref texture);
        SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>
    /// White never enters the dictionary, so raylib's own default texture is not unloaded here.
    /// </summary>
    public void Dispose()
    {
        foreach (var texture in _byPath.Values)
            if (texture is { } t) UnloadTexture(t);
        _byPath.Clear();
    }
}
