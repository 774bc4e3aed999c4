using Arena.Engine.UI;

namespace Arena.Game;

/// <summary>The game's UI loaders: one call at start-up makes every image loader a <see cref="LoaderFromAB"/> and every 3D loader a <see cref="LoaderFromAB3D"/>.</summary>
public static class UILoaders
{
    /// <summary>Registers both loaders with the current world's UI (the boot component calls it once).</summary>
    public static void Register()
    {
        UIObjectFactory.SetLoaderExtension<LoaderFromAB>();
        UIObjectFactory.SetLoader3DExtension<LoaderFromAB3D>();
    }
}
