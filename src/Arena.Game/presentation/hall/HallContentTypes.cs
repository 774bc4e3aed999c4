using Arena.Engine.Content;

namespace Arena.Game;

/// <summary>The hall's component types that templates may name.</summary>
public static class HallContentTypes
{
    public static void Register() => ContentTypes.Register<HallUICtrl>();
}
