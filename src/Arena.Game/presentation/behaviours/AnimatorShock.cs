using Arena.Engine;
using Arena.Engine.Animation;

namespace Arena.Game;

/// <summary>Shakes the camera <see cref="DelayTime"/> seconds of animation time after its state starts (faster at a higher animator speed).</summary>
public sealed class AnimatorShock : StateMachineBehaviour
{
    private const int TimerId = 0;

    public float DelayTime;

    /// <summary>The shake started; none leaves the state quiet.</summary>
    public ICameraShock? cameraShock;

    private TimerSpawnHelp _timers = new();
    private Action<int>? _fire;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        _timers.AddTimer(DelayTime, TimerId, _fire ??= Fire);

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        _timers.Update(animator.World.Time.DeltaTime * animator.Speed);

    private void Fire(int id)
    {
        _timers.RemoveTimer(id);
        cameraShock?.Shock();
    }

    protected override StateMachineBehaviour CloneForAnimator()
    {
        var copy = (AnimatorShock)base.CloneForAnimator();
        copy._timers = new TimerSpawnHelp();
        copy._fire = null;
        return copy;
    }
}
