using System.Numerics;
using Arena.Engine;

namespace Arena.Game;

public sealed partial class FightBullet
{
    /// <summary>
    /// The frame step (from <see cref="GameLoop.onUpdate"/>): delay, timers, the named mode, the
    /// effect queue, spin, tracing, following, the out-of-range report and the fixed angle, in
    /// that order. Allocation-free.
    /// </summary>
    internal void FrameStep(float dt)
    {
        if (delayTimer > 0f)
        {
            delayTimer -= dt;
            if (delayTimer > 0f) return;
        }
        mTimer.Update(dt);
        if (isMove && pathwayIndex is not null) MoveDispatch(dt);
        if (isPlayEffect && PlayEffectQueue()) return;
        if (Live is not { } node) return;

        if (isRotate)
        {
            foreach (var volume in bulletList)
                if (volume is { IsAlive: true }) volume.Rotate(rotate);
        }
        if (canTrace && Member(enemyId)?.GetGameObject() is { } enemy)
        {
            var aim = enemy.Position;
            if (aim.Y <= 0.5f) aim.Y += 1f;
            node.LookAt(aim);
        }
        if (moveTarget is { IsAlive: true } followed)
        {
            var goal = followed.Position + moveOffset;
            node.Position = MoveTowards(node.Position, goal, speed / 100);
        }
        else if (moveTarget is not null)
        {
            moveTarget = null;
        }
        // The squared distance against the squared range gives the same answer as the distance
        // against the range (50² is exact and the root is correctly rounded), without the root.
        if (Vector3.DistanceSquared(node.Position, StartPoint) > OutOfRange * OutOfRange)
        {
            var life = _life;
            EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_BULLET_OUTRANGE, id);
            // Deleted by the callback: this object and its node may already be the next bullet.
            if (life != _life || Live is null) return;
        }
        if (isFixedAngle) node.EulerAngles = fixedAngle;
    }

    void IFrameStep.FrameStep(float deltaTime) => FrameStep(deltaTime);

    /// <summary>True when an effect is showing and the rest of the step waits.</summary>
    private bool PlayEffectQueue()
    {
        while (effectQueue.Count > 0)
        {
            var effect = effectQueue.Peek();
            if (effect.GetGameObject() is not null)
            {
                effect.Play();
                return true;
            }
            effectQueue.Dequeue();
        }
        isPlayEffect = false;
        return false;
    }

    internal static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        var length = delta.Length();
        if (length <= maxStep || length == 0f) return to;
        return from + delta / length * maxStep;
    }

    private static FightMember? Member(int memberId) =>
        FightManager.HasInstance ? FightManager.GetInstance().GetFightMember(memberId) : null;
}
