using Arena.Engine.Animation;

namespace Arena.Engine.Tests.Animation;

/// <summary>Counts its calls; registered as content so controllers can name it.</summary>
public sealed class CountingBehaviour : StateMachineBehaviour
{
    public int Enters { get; private set; }

    public string Note { get; set; } = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Enters++;
}
