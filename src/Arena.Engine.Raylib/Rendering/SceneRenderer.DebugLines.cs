/*
 * Draws the lines held by the world's DebugDraw system, converted to GL space, without testing the
 * camera's layer mask; a world without that system draws none.
 */
using Arena.Engine.Rendering;
using Arena.Engine.Raylib.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// The world's debug lines, drawn last inside the camera's 3D pass.
/// </summary>
internal sealed partial class SceneRenderer
{
    private static void DrawDebugLines(World world)
    {
        if (world.GetSystem<DebugDraw>() is not { } debug) return;
        var lines = debug.Lines;
        // The whole set counts as one draw, an empty list as none.
        if (lines.Count > 0) DrawCounters.Draws++;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            DrawLine3D(Handedness.ToGl(line.From), Handedness.ToGl(line.To), RaylibColors.From(line.Color));
        }
    }
}
