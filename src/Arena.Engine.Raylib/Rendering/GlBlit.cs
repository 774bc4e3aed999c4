using System.Runtime.InteropServices;
using Raylib_cs;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// Copies a render target into the window, or into another target of its size, with the GL
/// framebuffer blit: a plain memory copy, where drawing a textured quad would shade (and blend)
/// every pixel, which is costly on software GL. raylib binds this call without its arguments,
/// so it is called from the GL library directly; where that is unavailable the caller draws the
/// quad instead.
/// </summary>
internal static partial class GlBlit
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint ColorBufferBit = 0x00004000;
    private const uint Nearest = 0x2600;
    private const uint Linear = 0x2601;
    private static bool _unavailable;

    [LibraryImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static partial void GlBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    /// <summary>False once the blit turned out to be missing (or off Linux): copies then draw a quad.</summary>
    public static bool IsAvailable => !_unavailable && OperatingSystem.IsLinux();

    /// <summary>Copies <paramref name="target"/> 1:1 into the window's back buffer; false when the blit is not available.</summary>
    public static bool ToWindow(RenderTexture2D target) => Copy(target.Id, 0, target.Texture.Width, target.Texture.Height);

    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="target"/> when both have the same size
    /// (call outside any open texture mode); false when they differ or the blit is not available.
    /// </summary>
    public static bool Between(RenderTexture2D source, RenderTexture2D target)
    {
        var w = source.Texture.Width;
        var h = source.Texture.Height;
        if (w != target.Texture.Width || h != target.Texture.Height || source.Id == target.Id) return false;
        return Copy(source.Id, target.Id, w, h);
    }

    /// <summary>
    /// Copies <paramref name="source"/> over the whole of <paramref name="target"/>, stretched with
    /// bilinear filtering, replacing what the target held (call outside any open texture mode);
    /// false when the blit is not available.
    /// </summary>
    public static bool Stretch(RenderTexture2D source, RenderTexture2D target)
    {
        if (source.Id == target.Id) return false;
        return Copy(source.Id, target.Id, source.Texture.Width, source.Texture.Height, target.Texture.Width, target.Texture.Height, Linear);
    }

    private static bool Copy(uint from, uint to, int w, int h) => Copy(from, to, w, h, w, h, Nearest);

    private static bool Copy(uint from, uint to, int w, int h, int toWidth, int toHeight, uint filter)
    {
        if (_unavailable || !OperatingSystem.IsLinux()) return false;
        Rlgl.DrawRenderBatchActive();
        try
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, from);
            Rlgl.BindFramebuffer(DrawFramebuffer, to);
            GlBlitFramebuffer(0, 0, w, h, 0, 0, toWidth, toHeight, ColorBufferBit, filter);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return false;
        }
        finally
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        }
    }
}
