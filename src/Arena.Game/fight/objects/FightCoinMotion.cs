using System.Globalization;
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;
using Arena.Engine.Tweening;

namespace Arena.Game;

/// <summary>
/// The hop, the wait and the flight of a pickup node, shared by coins and props: a jump tween
/// kept as the running hop, a delayed start that kills the hop and aims at a target, and a flight
/// step that closes in on the target by a fixed step per frame. Main thread only.
/// </summary>
/// <remarks>
/// The wait and the hop are tweens owned here, so the owner's <c>Dispose</c> can end both: a
/// pooled coin must never wake up from an old wait and fly to the previous fight's target.
/// </remarks>
internal sealed class FightCoinMotion
{
    /// <summary>After this many seconds of flight the step becomes one unit per frame, so a fleeing target is still caught.</summary>
    public const float SpeedUpAfter = 1f;

    private readonly Action _startFlight;
    private Tween _wait;
    private Node? _pendingTarget;
    private Vector3 _pendingOffset;

    public FightCoinMotion() => _startFlight = StartFlight;

    /// <summary>The node that moves; set by the owner once it has one.</summary>
    public Node? Node;

    public Sequence Hop;

    public Node? MoveTarget;

    public float Speed = 1f;

    public float LifeTime;

    public float FlyTime = 0.3f;

    public Vector3 MoveOffset;

    /// <summary>Whether a flight start is waiting to happen.</summary>
    public bool IsWaiting => _wait.IsActive;

    public bool HasNode => Node is { IsAlive: true };

    /// <summary>Jumps by (endx, endy, endz) from where the node is, linear ease; the new hop replaces the reference to the old one.</summary>
    public void DoJump(float endx, float endy, float endz, float duration, float jumpPower)
    {
        if (Node is not { IsAlive: true } node) return;
        var end = node.Position + new Vector3(endx, endy, endz);
        Hop = Tweens.Sequence().Append(Tweens.Jump(node, end, jumpPower, 1, Math.Max(duration, 0f)).SetEase(Ease.Linear));
    }

    /// <summary>
    /// Aims at <paramref name="target"/> after <paramref name="callbackTime"/> seconds of game time.
    /// A wait still pending from an earlier call is dropped, so the latest order wins. No target
    /// stops flying; nothing happens without a node.
    /// </summary>
    public void MoveToTarget(Node? target, Vector3 offset, float callbackTime)
    {
        if (!HasNode) return;
        if (target is null || !target.IsAlive)
        {
            StopFlying();
            return;
        }
        _wait.Kill();
        _pendingTarget = target;
        _pendingOffset = offset;
        _wait = Tweens.DelayedCall(Math.Max(callbackTime, 0f), _startFlight);
    }

    /// <summary>Stops flying and forgets any pending start.</summary>
    public void StopFlying()
    {
        _wait.Kill();
        _pendingTarget = null;
        MoveTarget = null;
    }

    private void StartFlight()
    {
        var target = _pendingTarget;
        _pendingTarget = null;
        if (Node is not { IsAlive: true } node) return;
        Hop.Kill();
        if (_pendingOffset != Vector3.Zero) MoveOffset = _pendingOffset;
        // A target gone during the wait ends the flight before it starts.
        if (target is not { IsAlive: true })
        {
            MoveTarget = null;
            return;
        }
        MoveTarget = target;
        var dt = World.RequireCurrent().Time.DeltaTime;
        var distance = Vector3.Distance(node.Position, target.Position);
        // Covers the distance in FlyTime at a steady frame rate; a paused frame (dt 0) starts slow
        // and the speed-up rule takes over.
        Speed = dt > 0f && FlyTime > 0f ? distance / (FlyTime / dt) : distance;
    }

    /// <summary>
    /// One flight step of <paramref name="dt"/> seconds; answers the distance left to the target, or
    /// <see cref="float.PositiveInfinity"/> when not flying. A target gone mid-flight ends the flight.
    /// </summary>
    public float Step(float dt)
    {
        if (MoveTarget is null || Node is not { IsAlive: true } node) return float.PositiveInfinity;
        if (!MoveTarget.IsAlive)
        {
            MoveTarget = null;
            return float.PositiveInfinity;
        }
        LifeTime += dt;
        if (LifeTime > SpeedUpAfter) Speed = 1f;
        var to = MoveTarget.Position;
        var from = node.Position;
        var delta = to - from;
        var length = delta.Length();
        node.Position = length <= Speed || length == 0f ? to : from + delta / length * Speed;
        return Vector3.Distance(node.Position, to);
    }

    /// <summary>Names the node after an id: "coin(3)" instead of "coin(Clone)".</summary>
    public void NameAfter(int id)
    {
        if (Node is { IsAlive: true } node)
            node.Name = node.Name.Replace("(Clone)", string.Format(CultureInfo.InvariantCulture, "({0})", id), StringComparison.Ordinal);
    }

    public void SetPosition(Vector3 position)
    {
        if (Node is { IsAlive: true } node) node.Position = position;
    }

    public Vector3 GetPosition() => Node is { IsAlive: true } node ? node.Position : Vector3.Zero;

    public void SetEulerAngles(Vector3 angles)
    {
        if (Node is { IsAlive: true } node) node.EulerAngles = angles;
    }

    public void SetScale(Vector3 scale)
    {
        if (Node is { IsAlive: true } node) node.LocalScale = scale;
    }

    public Node? LiveNode => Node is { IsAlive: true } node ? node : null;

    public bool IsActive => Node is { IsAlive: true } node && node.ActiveSelf;

    public void SetActive(bool active)
    {
        if (Node is { IsAlive: true } node) node.SetActive(active);
    }

    /// <summary>Plays a state of the root's animation controller (found once) on the default layer.</summary>
    public void PlayAnimation(ref Animator? animator, string animationName)
    {
        if (Node is not { IsAlive: true } node) return;
        animator ??= node.GetComponent<Animator>();
        if (animator is { IsAlive: true }) animator.Play(animationName);
    }

    /// <summary>Ends the hop and the pending wait, stops flying and resets the flight clock (the owner's dispose).</summary>
    public void Reset()
    {
        StopFlying();
        Hop.Kill();
        LifeTime = 0f;
    }
}
