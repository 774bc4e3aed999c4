using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// GPU render targets: temporary ones by slot (re-made only when their size changes, so a steady
/// frame allocates nothing) and the targets of the engine's render textures, by object.
/// </summary>
internal sealed class RenderTargetPool : IDisposable
{
    private readonly RenderTexture2D[] _slots = new RenderTexture2D[8];
    private readonly Dictionary<Arena.Engine.Rendering.RenderTexture, RenderTexture2D> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Arena.Engine.Rendering.RenderTexture> _released = new();

    /// <summary>The temporary target in <paramref name="slot"/>, at exactly this size.</summary>
    public RenderTexture2D Temporary(int slot, int width, int height)
    {
        ref var t = ref _slots[slot];
        if (t.Id == 0 || t.Texture.Width != width || t.Texture.Height != height)
        {
            if (t.Id != 0) UnloadRenderTexture(t);
            t = LoadRenderTexture(Math.Max(width, 1), Math.Max(height, 1));
            SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        }
        return t;
    }

    public RenderTexture2D For(Arena.Engine.Rendering.RenderTexture texture)
    {
        if (_textures.TryGetValue(texture, out var t) && t.Texture.Width == texture.Width && t.Texture.Height == texture.Height) return t;
        if (t.Id != 0) UnloadRenderTexture(t);
        t = LoadRenderTexture(texture.Width, texture.Height);
        SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        _textures[texture] = t;
        return t;
    }

    /// <summary>
    /// Exchanges the GPU targets of two render textures of one size (both made first if need be):
    /// what was drawn into one is then the other's picture, without a copy.
    /// </summary>
    public void Swap(Arena.Engine.Rendering.RenderTexture a, Arena.Engine.Rendering.RenderTexture b)
    {
        var ta = For(a);
        var tb = For(b);
        _textures[a] = tb;
        _textures[b] = ta;
    }

    public bool TryGet(Arena.Engine.Rendering.RenderTexture texture, out RenderTexture2D target) => _textures.TryGetValue(texture, out target);

    /// <summary>Frees the targets of released render textures.</summary>
    public void Sweep()
    {
        if (_textures.Count == 0) return;
        foreach (var (texture, target) in _textures)
            if (texture.IsReleased) { UnloadRenderTexture(target); _released.Add(texture); }
        for (var i = 0; i < _released.Count; i++) _textures.Remove(_released[i]);
        _released.Clear();
    }

    public void Dispose()
    {
        for (var i = 0; i < _slots.Length; i++)
            if (_slots[i].Id != 0) UnloadRenderTexture(_slots[i]);
        foreach (var t in _textures.Values) UnloadRenderTexture(t);
        _textures.Clear();
    }
}
