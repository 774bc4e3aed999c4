using Arena.Engine.Content;

namespace Arena.Game;

/// <summary>The camera's component types (controller, shake assets) that scenes and templates may name.</summary>
public static class CameraContentTypes
{
    public static void Register()
    {
        ContentTypes.Register<CameraCtrl>();
        ContentTypes.Register<CameraShock>();
        ContentTypes.Register<EffectShock>();
        ContentTypes.Register<CameraShack>();
    }
}
