using Arena.Engine.Content;

namespace Arena.Game;

/// <summary>The presentation's component types (animation behaviours, render features, ...) that scenes and templates may name.</summary>
public static class PresentationContentTypes
{
    public static void Register()
    {
        // Effects: the state behaviour that spawns an effect, and the ghost trail of character templates.
        ContentTypes.Register<Playeffect>();
        ContentTypes.Register<AboutVFXGhostTrail>();
    }
}
