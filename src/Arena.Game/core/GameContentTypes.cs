/*
 * Registers the game's content types, four directly and the others through one Register call per
 * area, behind a flag that turns repeated calls into no-ops.
 */
using Arena.Engine.Content;

namespace Arena.Game;

/// <summary>The game's component and data types that scenes and templates may name.</summary>
public static class GameContentTypes
{
    /// <summary>
    /// Static for the whole process, not per world like the GameLoop hooks.
    /// </summary>
    private static bool _registered;

    public static void RegisterAll()
    {
        if (_registered) return;
        _registered = true;
        ContentTypes.Register<GameInit>();
        ContentTypes.Register<DebugGUI>();
        ContentTypes.Register<Downloader>();
        ContentTypes.Register<Arena.Engine.UI.UIPanel>();
        ResourceContentTypes.Register();
        FightContentTypes.Register();
        CameraContentTypes.Register();
        PresentationContentTypes.Register();
        HallContentTypes.Register();
    }
}
