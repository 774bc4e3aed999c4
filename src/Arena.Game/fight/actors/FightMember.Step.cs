/*
 * Moves a fight member on by one frame, driven by fields shared with the rest of the class: a
 * target node, target point or flag switches its part on until it is cleared. Subscribe registers
 * the member with GameLoop.Update, which enters through IFrameStep. The parts work on the same
 * node in turn, so a later one starts from the position an earlier one left. Path-move results go
 * to Lua, while isWayFinding is kept for GetIsWayFinding.
 */
using System.Numerics;
using Arena.Engine;

namespace Arena.Game;

public sealed partial class FightMember
{
    private const float ArrivalDistance = 0.2f;
    /// <summary>
    /// Compared with member Z minus target Z: for a target at Z 10, reaching Z 8 ends the move with
    /// result 0, whatever the X gap.
    /// </summary>
    private const float ArrivalZWindow = -2f;
    private const float LockTurnRate = 8f;

    /// <summary>
    /// The frame step, in order: timers, one-shot sound bookkeeping, following a member, gliding
    /// to a point, the continuous push, path-move arrival, lock-on turning and the way-finding
    /// check. A followed or locked node that is gone only skips its own part.
    /// </summary>
    internal void FrameStep(float dt)
    {
        // Runs before the node check, so timers advance even without a live node.
        mTimer.Update(dt);
        if (Live is not { } node) return;

        if (audioSource is { IsAlive: true } source && source.Clip is { } clip && source.IsPlaying && !source.Loop)
        {
            playTime += Arena.Engine.Time.FixedDeltaTime;
            if (playTime >= clip.Length)
            {
                playTime = 0f;
                source.Clip = null;
                source.Stop();
            }
        }

        if (moveTowardTarget is not null)
        {
            // The step ignores dt: the default speed of 20 gives 0.2 units per call.
            if (moveTowardTarget.IsAlive) node.Position = MoveTowards(node.Position, moveTowardTarget.Position, speed / 100f);
            else moveTowardTarget = null;
        }

        // Zero means no target; reaching the point does not clear it, so the node stays held
        // there.
        if (moveTargetPos != Vector3.Zero) node.Position = MoveTowards(node.Position, moveTargetPos, moveSpeed * dt);

        if (hitBackFlag && cc is { IsAlive: true } controller) controller.SimpleMove(hitBackDir * hitBackSpeed);

        if (isNpc && ai is { IsAlive: true } agent && agent.CanMove && AiMoveTargetPos != Vector3.Zero)
        {
            var p = node.Position;
            if (Vector3.Distance(p, AiMoveTargetPos) < ArrivalDistance)
            {
                // Cleared before the callback, so a target set during it survives.
                AiMoveTargetPos = Vector3.Zero;
                EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_AI_MOVE_TARGET_FINISH, 1, id);
            }
            else if (p.Z - AiMoveTargetPos.Z >= ArrivalZWindow)
            {
                AiMoveTargetPos = Vector3.Zero;
                EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_AI_MOVE_TARGET_FINISH, 0, id);
            }
        }

        if (isLockTarget)
        {
            // A lock-on target that is gone ends the lock instead of failing every frame.
            if (lockTarget is { IsAlive: true } target) LookAtTarget(target, lockTargetIsNpc, LockTurnRate);
            else isLockTarget = false;
        }

        if (isNpc && ai is { IsAlive: true } finder && ++curFrameNumber >= checkFrameNumber)
        {
            curFrameNumber = 0;
            var steering = finder.SteeringTarget;
            // An unchanged steering target since the last check counts as not way-finding.
            if (finder.HasPath && steering != lastWayFindingPos)
            {
                isWayFinding = true;
                lastWayFindingPos = steering;
            }
            else
            {
                isWayFinding = false;
            }
        }
    }

    void IFrameStep.FrameStep(float deltaTime) => FrameStep(deltaTime);

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        var length = d.Length();
        // Landing exactly on the target prevents overshoot.
        if (length <= maxStep || length < 1e-6f) return to;
        return from + d / length * maxStep;
    }
}
