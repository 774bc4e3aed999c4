using System.Text.Json.Serialization;

namespace Arena.Engine.Animation;

/// <summary>
/// Code attached to an animator state. Each animator runs its own copy (made when it binds the
/// controller, copying public and private fields), so a behaviour may keep per-animator state.
/// Calls, all on the main thread during the animation step (after the components' Update):
/// enter in the step the state starts, update in each later step while it stays, exit in the step
/// it is left (before the next state's enter), and IK after the pose is sampled, each step.
/// Content types: register subclasses with <see cref="Content.ContentTypes"/> to name them in controllers.
/// </summary>
[JsonConverter(typeof(StateBehaviourJsonConverter))]
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    public virtual void OnStateIK(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>
    /// The animator stopped while this behaviour's state was playing (destroyed, or rebound to a
    /// controller), so no exit will come: the last chance to undo what the state changed globally.
    /// </summary>
    public virtual void OnStateMachineStop(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>The copy an animator runs; override to deep-copy reference fields that must not be shared.</summary>
    protected internal virtual StateMachineBehaviour CloneForAnimator() => (StateMachineBehaviour)MemberwiseClone();
}
