using System.Numerics;
using Arena.Engine.Animation;

namespace Arena.Engine.Tests.Animation;

/// <summary>Pulls the left hand toward a fixed point each IK pass.</summary>
public sealed class ReachBehaviour : StateMachineBehaviour
{
    public Vector3 Target;

    public float Weight = 1f;

    public override void OnStateIK(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, Weight);
        animator.SetIKPosition(AvatarIKGoal.LeftHand, Target);
    }
}
