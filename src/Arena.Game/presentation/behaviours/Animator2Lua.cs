using Arena.Engine;
using Arena.Engine.Animation;

namespace Arena.Game;

/// <summary>Reports to a script function once per entry into its state, when the state has played through once.</summary>
public sealed class Animator2Lua : StateMachineBehaviour
{
    /// <summary>The fight object's id; −1 takes it from the model's <see cref="AnimationCallBack"/>.</summary>
    public int ID = -1;

    /// <summary>The script function called with (ID, clip name).</summary>
    public string msg = EventNames.ANIMATOR_STATE;

    private bool _armed;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => _armed = true;

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!_armed || stateInfo.NormalizedTime <= 1f) return;
        _armed = false;
        if (ID == -1 && animator.Node.GetComponentInChildren<AnimationCallBack>() is { } bridge) ID = bridge.id;
        var fn = EventManager.GetInstance().GetFunction(msg);
        if (fn is not null && !fn.Call(ID, animator.GetCurrentClip()?.Name ?? string.Empty))
            Debug.LogError(msg + "===>" + fn.LastError);
    }
}
