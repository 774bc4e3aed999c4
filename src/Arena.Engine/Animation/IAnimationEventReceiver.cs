namespace Arena.Engine.Animation;

/// <summary>
/// A component that takes every animation event of its node's animator, whatever the function
/// name (for handlers decided at run time, such as script bridges). Named methods still run too.
/// </summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(Animator animator, AnimationEvent animationEvent);
}
