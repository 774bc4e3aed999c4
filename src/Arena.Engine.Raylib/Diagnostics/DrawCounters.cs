using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.Diagnostics;

/// <summary>
/// What the backend handed to GL in the current frame: draw submissions (meshes, effect strips,
/// text runs, copies), render-target switches and text glyphs. Process-wide like the GL
/// capability flags, because there is one graphics device per process; the backend reads and
/// clears them once a frame on the main thread.
/// </summary>
internal static class DrawCounters
{
    public static int Draws;
    public static int Targets;
    public static int Glyphs;

    /// <summary>Opens <paramref name="target"/> for drawing and counts the switch.</summary>
    public static void BeginTarget(RenderTexture2D target)
    {
        Targets++;
        BeginTextureMode(target);
    }

    public static void Text(int glyphs)
    {
        Draws++;
        Glyphs += glyphs;
    }

    public static void Clear() => Draws = Targets = Glyphs = 0;
}
