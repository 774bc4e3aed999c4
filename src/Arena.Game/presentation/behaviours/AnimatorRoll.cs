using Arena.Engine.Animation;

namespace Arena.Game;

/// <summary>Tells the scripts when a roll state starts and ends.</summary>
public sealed class AnimatorRoll : StateMachineBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Raise(EventNames.CALLBACK_ROLL_ENTER);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Raise(EventNames.CALLBACK_ROLL_EXIT);

    // A missing or failing roll handler is no fault of the animation: the state plays on regardless.
    private static void Raise(string name) => EventManager.GetInstance().GetFunction(name)?.Call();
}
