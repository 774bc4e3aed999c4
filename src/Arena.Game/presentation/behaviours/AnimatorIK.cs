using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;

namespace Arena.Game;

/// <summary>Pulls an IK goal (the left hand by default) to a named node below the model, weighted along the state's loop.</summary>
public sealed class AnimatorIK : StateMachineBehaviour
{
    public string TargetName = "IKTarget";

    public AvatarIKGoal avatarIK = AvatarIKGoal.LeftHand;

    public Vector3 offset;

    public AnimationCurve positionWeight = new();

    private Node? _target;
    private bool _searched;

    public override void OnStateIK(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!_searched)
        {
            _searched = true;
            _target = animator.Node.FindDeep(TargetName);
        }
        if (_target is not { IsAlive: true } target) return;
        var t = stateInfo.NormalizedTime;
        animator.SetIKPositionWeight(avatarIK, positionWeight.Evaluate(t - MathF.Truncate(t)));
        animator.SetIKPosition(avatarIK, target.Position + offset);
    }
}
