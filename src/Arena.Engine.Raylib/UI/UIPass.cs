using System.Runtime.CompilerServices;
using Arena.Engine.UI;

namespace Arena.Engine.Raylib.UI;

/// <summary>
/// The UI drawing step of a backend's frame, kept to one call in the backend. The drawer is made
/// on the first frame of each backend (its window's GL context must exist) and lives as long as
/// the backend; its GPU objects go with the window's context when the window closes.
/// </summary>
internal static class UIPass
{
    private static readonly ConditionalWeakTable<RaylibBackend, UIDrawer> Drawers = new();

    /// <summary>Draws the world's UI; call while the frame is being drawn, after the 3D pass.</summary>
    public static void Draw(RaylibBackend backend, World world, int surfaceHeight, string? fontPath)
    {
        if (world.GetSystem<UISystem>() is null) return;
        if (!Drawers.TryGetValue(backend, out var drawer))
        {
            drawer = new UIDrawer(fontPath, world.Log);
            Drawers.Add(backend, drawer);
        }
        drawer.Draw(world, surfaceHeight);
    }
}
