using Arena.Engine.Animation;

namespace Arena.Game;

/// <summary>Sets a trigger once its state has looped <see cref="LoopCount"/> times (and at every update after).</summary>
public sealed class AnimationLoopCount : StateMachineBehaviour
{
    public int LoopCount = 1;

    /// <summary>The trigger parameter's name; read on the first entry only.</summary>
    public string TriggetEvent = string.Empty;

    private bool _hashed;
    private int _hash;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (_hashed) return;
        _hash = Animator.StringToHash(TriggetEvent ?? string.Empty);
        _hashed = true;
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (_hashed && stateInfo.NormalizedTime > LoopCount) animator.SetTrigger(_hash);
    }
}
