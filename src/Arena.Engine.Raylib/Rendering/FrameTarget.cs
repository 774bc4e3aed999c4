using System.Numerics;
using Arena.Engine.Raylib.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// The frame is drawn into an off-screen texture and then copied to the window. The window's
/// back buffer is undefined after a swap, so keeping the frame here is what lets a screenshot
/// taken at any time hold the last frame that was shown.
/// </summary>
internal sealed class FrameTarget : IDisposable
{
    private RenderTexture2D _target;
    private bool _drawn;

    public int Width => _target.Texture.Width;

    public int Height => _target.Texture.Height;

    /// <summary>Makes sure the texture has the given size (re-made when the window was resized).</summary>
    public void Begin(int width, int height)
    {
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0) UnloadRenderTexture(_target);
            _target = LoadRenderTexture(width, height);
            _drawn = false;
        }
    }

    /// <summary>The frame's texture target (drawn into by the scene renderer).</summary>
    public RenderTexture2D Target => _target;

    public void BeginOverlay() => DrawCounters.BeginTarget(_target);

    public void End()
    {
        EndTextureMode();
        _drawn = true;
    }

    /// <summary>
    /// Copies the frame to the window; call between BeginDrawing and EndDrawing. The 1:1 copy
    /// replaces every pixel, so the window is only cleared when the frame is stretched onto it.
    /// </summary>
    public void Present(int windowWidth, int windowHeight)
    {
        DrawCounters.Draws++;
        var texture = _target.Texture;
        if (texture.Width == windowWidth && texture.Height == windowHeight && GlBlit.ToWindow(_target)) return;
        ClearBackground(Raylib_cs.Color.Black);
        // Render textures are stored bottom-up; a negative source height flips them upright.
        var source = new Rectangle(0, 0, texture.Width, -texture.Height);
        DrawTexturePro(texture, source, new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    /// <summary>
    /// Writes the last finished frame as a PNG at <paramref name="path"/> (whatever its extension
    /// says), creating its folder; false with <paramref name="problem"/> when no frame was drawn
    /// yet, encoding failed or the file could not be written.
    /// </summary>
    public unsafe bool SavePng(string path, out string problem)
    {
        problem = string.Empty;
        if (!_drawn)
        {
            problem = "no frame was drawn yet";
            return false;
        }
        var image = LoadImageFromTexture(_target.Texture);
        byte* encoded = null;
        try
        {
            ImageFlipVertical(ref image);
            var size = 0;
            fixed (byte* type = ".png"u8)
                encoded = ExportImageToMemory(image, (sbyte*)type, &size);
            if (encoded is null || size <= 0)
            {
                problem = "the frame could not be encoded as PNG";
                return false;
            }
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
            file.Write(new ReadOnlySpan<byte>(encoded, size));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return false;
        }
        finally
        {
            if (encoded is not null) MemFree(encoded);
            UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_target.Id != 0) UnloadRenderTexture(_target);
        _target = default;
        _drawn = false;
    }
}
