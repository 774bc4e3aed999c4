using Arena.Engine.Content;

namespace Arena.Game;

/// <summary>The fight's component and data types that scenes and templates may name.</summary>
public static class FightContentTypes
{
    public static void Register()
    {
        FightLayers.Register();
        FightMemberLayers.Register();
        ContentTypes.Register<TriggerEvent>();
        ContentTypes.Register<VisbleEvent>();
        ContentTypes.Register<Bulet>();
        ContentTypes.Register<ObstacleCreator>();
        ContentTypes.Register<Config.AnimationCurve>("Config.AnimationCurve");
        ContentTypes.Register<GameGold>();
        ContentTypes.Register<GoldRandom>();
        ContentTypes.Register<ObstacleMap>();
        ContentTypes.Register<LinkData>();
        // The fight scene places the camera rig's controller; registering it here as well keeps
        // that scene loadable whichever registration runs first (re-registering replaces).
        ContentTypes.Register<CameraCtrl>();
        SceneContentTypes.Register();
    }
}
