using System.Numerics;
using Arena.Engine;
using Arena.Engine.Tweening;

namespace Arena.Game;

public sealed partial class FightMember
{
    private const float HitBackSeconds = 0.2f;
    private const float ShakeRandomness = 90f;

    // Whether the sequence being played was started by PlaySequence: only then does a kill
    // before completion hand CanGotoPosition back, so a member is never left unable to move.
    private bool _restoreOnKill;
    private bool _sequenceDone;

    /// <summary>Knock-back away from (x, z) by <paramref name="distance"/> in 0.2 s; ignored while one plays.</summary>
#pragma warning disable IDE0060 // script-facing signature: the bullet's height is not used
    public void HitBack(float bulletpos_x, float bulletpos_y, float bulletpos_z, float distance)
#pragma warning restore IDE0060
    {
        if (Live is not { } node) return;
        if (_hitBackSequence.IsActive && _hitBackSequence.IsPlaying) return;
        // An assembled sequence that never played is replaced; it must not linger paused.
        if (_hitBackSequence.IsActive)
        {
            _restoreOnKill = false;
            _hitBackSequence.Kill();
        }
        var root = node.Position;
        var p = new Vector3(bulletpos_x, root.Y, bulletpos_z);
        var direction = -node.Forward;
        if (p != Vector3.Zero)
        {
            var d = root - p;
            direction = d.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(d);
        }
        _sequenceDone = false;
        _restoreOnKill = false;
        _hitBackSequence = NewSequence(node).Append(Tweens.Move(node, root + direction * distance, HitBackSeconds));
    }

    /// <summary>Kills the current sequence without completing it and starts an empty, paused one; path moves wait for it.</summary>
    public void InitSequence(bool canMove)
    {
        if (_hitBackSequence.IsActive) _hitBackSequence.Kill();
        _sequenceDone = false;
        _restoreOnKill = false;
        AiCanMove = canMove;
        CanGotoPosition = false;
        _hitBackSequence = Live is { } node ? NewSequence(node).Pause() : default;
    }

    public void AddShake(float x, float z, float duration, int vir)
    {
        if (Live is not { } node || !_hitBackSequence.IsActive) return;
        AppendStep(Tweens.ShakePosition(node, duration, new Vector3(x, 0, z), vir, ShakeRandomness, fadeOut: true));
    }

    /// <summary>Appends a move of member child <paramref name="nodeName"/> by the unscaled offset (target taken now).</summary>
#pragma warning disable IDE0060 // script-facing signature: the distance is not used; the offset is applied as given
    public void AddMove(float dir_x, float dir_y, float dir_z, float duration, float distance, string nodeName)
#pragma warning restore IDE0060
    {
        if (!_hitBackSequence.IsActive || MemberChildQuiet(nodeName) is not { } child) return;
        AppendStep(Tweens.Move(child, child.Position + new Vector3(dir_x, dir_y, dir_z), duration));
    }

    public void AddScale(float scale_x, float scale_y, float scale_z, float duration, string nodeName)
    {
        if (!_hitBackSequence.IsActive) return;
        var target = string.IsNullOrEmpty(nodeName) ? Live : MemberChildQuiet(nodeName);
        if (target is null) return;
        AppendStep(Tweens.Scale(target, new Vector3(scale_x, scale_y, scale_z), duration));
    }

    /// <summary>Plays the sequence; when it completes, <see cref="CanGotoPosition"/> takes <see cref="AiCanMove"/>.</summary>
    public void PlaySequence()
    {
        if (!_hitBackSequence.IsActive) return;
        _restoreOnKill = true;
        _hitBackSequence.OnComplete(_sequenceCompleted).Play();
    }

    private Sequence NewSequence(Node node) => Tweens.Sequence().SetTarget(node).OnKill(_sequenceKilled);

    private void AppendStep(Tween step)
    {
        try
        {
            _hitBackSequence.Append(step).Pause();
        }
        catch (InvalidOperationException)
        {
            // A sequence that has begun playing cannot grow; the step is dropped.
            step.Kill();
            Debug.LogWarning("FightMember " + id + ": the sequence is already playing; call InitSequence before adding steps");
        }
    }

    private void SequenceCompleted()
    {
        _sequenceDone = true;
        CanGotoPosition = AiCanMove;
    }

    private void SequenceKilled()
    {
        if (_restoreOnKill && !_sequenceDone) CanGotoPosition = AiCanMove;
        _restoreOnKill = false;
    }
}
