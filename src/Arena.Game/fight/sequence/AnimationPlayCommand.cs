using Arena.Engine.Animation;

namespace Arena.Game;

/// <summary>Plays an animation state on the controller found when the command was queued.</summary>
public sealed class AnimationPlayCommand(Animator? animator, string name) : OnceCameraCommand
{
    protected override void Run()
    {
        // The member may have died since the command was queued.
        if (animator is { IsAlive: true } && !string.IsNullOrEmpty(name)) animator.Play(name);
    }
}
