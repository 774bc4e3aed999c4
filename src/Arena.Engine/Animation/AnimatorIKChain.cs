namespace Arena.Engine.Animation;

/// <summary>
/// The bones (paths below the animator's node) a goal moves: an upper bone, a lower bone and the
/// end (hand or foot). The IK pass turns the upper and lower bones so the end reaches the goal's
/// position, blended by its weight.
/// </summary>
public sealed class AnimatorIKChain
{
    public AvatarIKGoal Goal { get; set; } = AvatarIKGoal.LeftHand;

    public string Upper { get; set; } = string.Empty;

    public string Lower { get; set; } = string.Empty;

    public string End { get; set; } = string.Empty;
}
