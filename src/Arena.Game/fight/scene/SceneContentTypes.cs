using Arena.Engine.Content;
using Arena.Engine.Rendering;

namespace Arena.Game;

/// <summary>The content types of the fight's scene segments and scene parameters.</summary>
public static class SceneContentTypes
{
    public static void Register()
    {
        ContentTypes.Register<PrefabLightmapData>();
        ContentTypes.Register<SenesParameter>();
        ContentTypes.Register<VolumeProfileAsset>();
    }
}
