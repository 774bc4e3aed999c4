using Arena.Engine.Audio;
using Arena.Engine.Behaviours;
using Arena.Engine.Effects;
using Arena.Engine.Navigation;
using Arena.Engine.Physics;
using Arena.Engine.Rendering;

namespace Arena.Engine.Content;

/// <summary>The engine's own content types.</summary>
internal static class EngineContentTypes
{
    public static void RegisterAll()
    {
        ContentTypes.Register<Camera>();
        ContentTypes.Register<MeshRenderer>();
        ContentTypes.Register<Light>();
        ContentTypes.Register<TextLabel>();
        ContentTypes.Register<Rotator>();
        ContentTypes.Register<BoxCollider>();
        ContentTypes.Register<SphereCollider>();
        ContentTypes.Register<CapsuleCollider>();
        ContentTypes.Register<MeshCollider>();
        ContentTypes.Register<Rigidbody>();
        ContentTypes.Register<CharacterController>();
        ContentTypes.Register<CharacterJoint>();
        ContentTypes.Register<NavAgent>();
        ContentTypes.Register<LocalAvoidance>();
        ContentTypes.Register<Animation.Animator>();
        ContentTypes.Register<Animation.AnimatorController>();
        ContentTypes.Register<Animation.AnimationClip>();
        ContentTypes.Register<Animation.AnimationCurve>();
        ContentTypes.Register<Timeline.TimelineDirector>();
        ContentTypes.Register<Timeline.TimelineAsset>();
        ContentTypes.Register<SkinnedMeshRenderer>();
        ContentTypes.Register<SkinnedBody>();
        ContentTypes.Register<Fog>();
        ContentTypes.Register<Projector>();
        ContentTypes.Register<Volume>();
        ContentTypes.Register<CameraImpulseSource>();
        ContentTypes.Register<CameraImpulseListener>();
        ContentTypes.Register<AudioSource>();
        ContentTypes.Register<ParticleSystem>();
        ContentTypes.Register<TrailRenderer>();
        ContentTypes.Register<LineRenderer>();
        ContentTypes.Register<BeamEffect>();
        ContentTypes.Register<BeamLocalPoints>();
    }
}
