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

        // Animation event behaviours and render-state components.
        ContentTypes.Register<AnimationCallBack>();
        ContentTypes.Register<Animator2Lua>();
        ContentTypes.Register<AnimatorRoll>();
        ContentTypes.Register<AnimatorShock>();
        ContentTypes.Register<AnimatorTimeScale>();
        ContentTypes.Register<AnimationLoopCount>();
        ContentTypes.Register<AnimatorIK>();
        ContentTypes.Register<AnimationEffect>();
        ContentTypes.Register<TimeLineInit>();
        ContentTypes.Register<gongjianshou_Closeup>();
        // The engine's own fog keeps the plain name; scenes name this one in full.
        ContentTypes.Register<Fog>("Arena.Game.Fog");
        ContentTypes.Register<Blackalpha>();
        ContentTypes.Register<ProjectorShadow>();
        ContentTypes.Register<Lookat>();
        // Render features: a scene placing this list draws through the game's own passes.
        ContentTypes.Register<RendererFeatureList>();
        Ragdoll.RagdollContentTypes.Register();
    }
}
