using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Assets;
using Arena.Engine.Audio;
using Arena.Engine.Physics;

namespace Arena.Game;

public sealed partial class FightMember
{
    private const float BridgeProbe = 10f;
    private static readonly Vector3 BridgeLift = new(0, 0.1f, 0);

    private CharacterController? _syncController;
    private int _bridgeMask;

    /// <summary>Plays <paramref name="clipName"/> from its start at <paramref name="speedpercent"/> / 100; 0 freezes the pose.</summary>
    public void PlayAnimation(string clipName, float speedpercent)
    {
        if (animator is not { IsAlive: true } ani) return;
        if (speedpercent == 0f)
        {
            ani.Enabled = false;
            return;
        }
        ani.Enabled = true;
        ani.Play(clipName ?? string.Empty, 0, 0f);
        ani.Speed = speedpercent / 100f;
    }

    public void SetAnimationTrigger(string clipName, float speedpercent)
    {
        if (animator is not { IsAlive: true } ani) return;
        ani.SetTrigger(clipName ?? string.Empty);
        ani.SetBool(clipName ?? string.Empty, true);
        ani.Speed = speedpercent / 100f;
    }

    public void ContinuePlayAnimator()
    {
        if (animator is { IsAlive: true } ani) ani.Enabled = true;
    }

    /// <summary>Every parameter false as a bool and reset as a trigger.</summary>
    public void AnimatorClear()
    {
        if (animator is not { IsAlive: true } ani) return;
        var parameters = ani.Parameters;
        for (var i = 0; i < parameters.Count; i++)
        {
            var hash = parameters[i].NameHash;
            ani.SetBool(hash, false);
            ani.ResetTrigger(hash);
        }
    }

    /// <summary>Loop count and follow-up trigger of the controller's first loop-count behaviour.</summary>
#pragma warning disable IDE0060 // script-facing signature: the first trigger name is not used
    public void SetAnimation(string triggerName, string nextTriggerName, int Count)
#pragma warning restore IDE0060
    {
        if (animator is not { IsAlive: true } ani || ani.GetBehaviour<AnimationLoopCount>() is not { } loop) return;
        loop.LoopCount = Count;
        loop.TriggetEvent = nextTriggerName ?? string.Empty;
    }

    /// <summary>Shows the skill level on every skill-effect anchor of the model (collected once, inactive ones included).</summary>
    public void SetSkillLevel(string triggerName, int level)
    {
        if (Live is not { } node) return;
        if (effects is null)
        {
            effects = new List<AnimationEffect>();
            node.GetComponentsInChildren(effects, includeInactive: true);
        }
        var hash = Animator.StringToHash(triggerName ?? string.Empty);
        foreach (var e in effects)
            if (e is { IsAlive: true }) e.SetLevel(hash, level);
    }

    public bool HashState(string name) =>
        animator is { IsAlive: true } ani && ani.GetCurrentStateInfo(0).ShortNameHash == Animator.StringToHash(name ?? string.Empty);

    /// <summary>Length in seconds of the controller's first clip named <paramref name="animationName"/>; 0 when none.</summary>
    public float GetAnimationTime(string animationName)
    {
        if (animator is not { IsAlive: true } ani) return 0f;
        foreach (var clip in ani.AnimationClips)
            if (clip.Name == animationName) return clip.Length;
        return 0f;
    }

    /// <summary>Keeps the root on the animated "Character" each frame, landing on bridges when airborne.</summary>
    public void AnimationSync()
    {
        if (Live is not { } node) return;
        if (Character is not { IsAlive: true }) Character = SearchChild("Character");
        _syncController = node.GetComponentInChildren<CharacterController>(includeInactive: true);
        var bridge = Layers.NameToLayer(FightMemberLayers.Bridge);
        _bridgeMask = bridge < 0 ? 0 : 1 << bridge;
        mTimer.AddTimer(0f, AnimationSyncTimer, _syncStep);
    }

    public void AnimationSyncStop() => mTimer.AddTimer(0f, AnimationSyncTimer, _syncStop);

    private void SyncStep(int number)
    {
        // "Character" went with an old model: the sync ends instead of failing every frame.
        if (Live is not { } node || Character is not { IsAlive: true } body)
        {
            mTimer.RemoveTimer(number);
            return;
        }
        var p = body.Position;
        if (_syncController is { IsAlive: true, IsGrounded: false } && _bridgeMask != 0
            && Physics.Raycast(p, -Vector3.UnitY, out RaycastHit hit, BridgeProbe, _bridgeMask))
            p = hit.Point + BridgeLift;
        node.Position = p;
        body.LocalPosition = Vector3.Zero;
    }

    private void SyncStop(int number) => mTimer.RemoveTimer(number);

    /// <summary>Plays the built-in clip "Audio/" + <paramref name="audioName"/> on the root's audio source.</summary>
    public void PlayAudio(string audioName, bool isLoop)
    {
        if (audioSource is not { IsAlive: true } source) return;
        var clip = BuiltinResources.Load<AudioClip>("Audio/" + audioName);
        if (clip is null)
        {
            Debug.LogWarning("FightMember.PlayAudio: no built-in clip Audio/" + audioName);
            return;
        }
        playTime = 0f;
        source.Clip = clip;
        source.Loop = isLoop;
        source.Play();
    }

    /// <summary>Does nothing: bullets are made by the fight manager.</summary>
#pragma warning disable IDE0060 // script-facing signature kept for scripts
    public void FireBullet(string nodeName, int bulletId, string effect, float speed)
#pragma warning restore IDE0060
    {
    }
}
