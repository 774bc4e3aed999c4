using Arena.Engine.Animation;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// While active, drives the engine's time scale along <see cref="TimerScale"/> over its state's
/// normalised time, and puts it back to 1 when the state ends: left normally, cut short by
/// another state, or stopped with the animator (destroyed or rebound).
/// </summary>
[LuaExport]
public sealed class AnimatorTimeScale : StateMachineBehaviour
{
    public AnimationCurve TimerScale = new();

    public bool isActive;

    /// <summary>The name <see cref="SetActive"/> answers to.</summary>
    public string Signable = string.Empty;

    private string? _hashed;
    private int _hash;

    // Whether this copy changed the time scale since it last put it back, so an idle copy never
    // overrides what something else set.
    private bool _changed;

    /// <summary>Switches the behaviour when <paramref name="id"/> is the hash of <see cref="Signable"/>.</summary>
    public void SetActive(int id, bool flag)
    {
        if (id == SignableHash) isActive = flag;
    }

    private int SignableHash
    {
        get
        {
            if (!ReferenceEquals(_hashed, Signable))
            {
                _hashed = Signable;
                _hash = Animator.StringToHash(Signable ?? string.Empty);
            }
            return _hash;
        }
    }

    [LuaHidden] // engine callback, not a script operation
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!isActive) return;
        animator.World.Time.TimeScale = Math.Max(0f, TimerScale.Evaluate(stateInfo.NormalizedTime));
        _changed = true;
    }

    [LuaHidden] // engine callback, not a script operation
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Restore(animator);

    [LuaHidden] // engine callback, not a script operation
    public override void OnStateMachineStop(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Restore(animator);

    private void Restore(Animator animator)
    {
        if (!isActive && !_changed) return;
        animator.World.Time.TimeScale = 1f;
        _changed = false;
    }
}
