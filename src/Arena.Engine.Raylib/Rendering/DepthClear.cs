using System.Runtime.InteropServices;
using Raylib_cs;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// Clears only the depth buffer (overlay cameras keep the base camera's picture). raylib exposes
/// colour-and-depth clears only, so this calls the GL library directly; where that is not
/// available overlays draw without depth testing against the base picture's leftovers.
/// </summary>
internal static partial class DepthClear
{
    private const uint DepthBufferBit = 0x00000100;
    private static bool _unavailable;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    /// <summary>False when depth could not be cleared (the caller then disables depth testing).</summary>
    public static bool Run()
    {
        Rlgl.DrawRenderBatchActive();
        if (_unavailable || !OperatingSystem.IsLinux()) return false;
        try
        {
            GlClear(DepthBufferBit);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            return false;
        }
    }
}
