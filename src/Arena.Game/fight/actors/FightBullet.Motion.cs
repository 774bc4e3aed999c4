using System.Numerics;
using Arena.Engine;
using Arena.Engine.Tweening;

namespace Arena.Game;

public sealed partial class FightBullet
{
    /// <summary>What the frame step does for the named mode, resolved once by <see cref="Move"/>.</summary>
    internal enum MotionStep
    {
        Straight,
        Level,
        Vertical,
        Follow,
        Ballistic,
        Still,
    }


    /// <summary>
    /// Chooses the named mode <paramref name="pathway_index"/> toward (x, y, z) and runs its setup
    /// (skipped for a zero target, except by the curve modes). Unknown names fly straight.
    /// </summary>
    public void Move(string pathway_index, float x, float y, float z)
    {
        pathway_index ??= string.Empty;
        pathwayIndex = pathway_index;
        targetPos = new Vector3(x, y, z);
        isMove = true;
        Step = StepOf(pathway_index);
        if (LogsPlainLines) Debug.Log("FightBullet(" + id + ").Move " + pathway_index);
        var target = targetPos;
        var hasTarget = target != Vector3.Zero;
        switch (pathway_index)
        {
            case "curve":
                StartPointCurve(target, ground: false);
                return;
            case "randomCurve":
                StartPointCurve(target, ground: true);
                return;
        }
        if (!hasTarget || Live is not { } node) return;
        switch (pathway_index)
        {
            case "line":
            case "forwardLine":
            case "newLine2":
            case "horizontal":
                FixedBulletX();
                break;
            case "line_1":
                if (target.LengthSquared() > 0f) node.Forward = Vector3.Normalize(target);
                break;
            case "line_2":
            case "wake":
            case "fireball":
                Face(node, target);
                break;
            case "newLine":
                SetBulletToForward(0f);
                break;
            case "follow":
                SetTransformToMember();
                break;
            case "parabolic":
                StartBallistic(node, target);
                break;
            case "random_move":
                StartWandering();
                break;
        }
    }

    private static MotionStep StepOf(string mode) => mode switch
    {
        "newLine" or "newLine2" => MotionStep.Level,
        "verticalLine" => MotionStep.Vertical,
        "follow" => MotionStep.Follow,
        "parabolic" => MotionStep.Ballistic,
        "horizontal" or "curve" or "randomCurve" or "ray" or "none" => MotionStep.Still,
        _ => MotionStep.Straight,
    };

    /// <summary>The named mode's frame step (frame step, while <see cref="isMove"/> is set).</summary>
    private void MoveDispatch(float dt)
    {
        if (Live is not { } node) return;
        switch (Step)
        {
            case MotionStep.Straight:
                node.Translate(new Vector3(0, 0, speed * dt * direction));
                if (transverseSpeed != 0) node.Translate(new Vector3(transverseSpeed * dt, 0, 0));
                break;
            case MotionStep.Level:
                LevelPitch(node);
                node.Translate(new Vector3(0, 0, speed * dt * direction));
                break;
            case MotionStep.Vertical:
                if (speed != 0) node.Translate(new Vector3(0, -speed * dt * direction, 0));
                break;
            case MotionStep.Follow:
                SetTransformToMember();
                break;
            case MotionStep.Ballistic:
                BallisticStep(node, dt);
                break;
        }
    }

    /// <summary>Aims the arc: half the flight time up at the launch gravity, nose up by the launch angle.</summary>
    private void StartBallistic(Node node, Vector3 target)
    {
        if (speed == 0)
        {
            // A zero speed has no flight time; the arc would divide by it.
            Debug.LogWarning("FightBullet(" + id + "): parabolic mode needs a speed above 0; the bullet stays where it is");
            isMove = false;
            return;
        }
        Face(node, target);
        time = 0f;
        var d = Vector3.Distance(node.Position, target);
        var h = verticalHeight == 0f ? g : verticalHeight;
        var th = d / speed / 2f;
        verticalSpeed = th * h;
        angle = MathF.Atan(th * h / speed) * (180f / MathF.PI);
        SetPitch(node, -angle);
        angleSpeed = th > 0f ? angle / th : 0f;
        moveDirection = target - node.Position;
    }

    private void BallisticStep(Node node, float dt)
    {
        if (node.Position.Y + 2f < -1f)
        {
            isMove = false;
            return;
        }
        time += dt;
        if (moveDirection.LengthSquared() > 0f) node.Position += Vector3.Normalize(moveDirection) * (speed * dt);
        node.Position += Vector3.UnitY * ((verticalSpeed - time * g) * dt);
        SetPitch(node, angleSpeed * time - angle);
    }

    /// <summary>Takes member <see cref="MemberId"/>'s root facing and position.</summary>
    public void SetTransformToMember()
    {
        if (Live is not { } node || Member(MemberId) is not { } member || member.GetGameObject() is not { } root) return;
        node.EulerAngles = root.EulerAngles;
        node.Position = member.GetPosition();
    }

    /// <summary>Goes to member <see cref="MemberId"/>'s muzzle "Bullet" with its root's facing, then levels out turned by <paramref name="angle"/> degrees.</summary>
    public void SetBulletToForward(float angle)
    {
        if (Live is not { } node || Member(MemberId) is not { } member || member.GetGameObject() is not { } root) return;
        if (member.MemberChildQuiet("Bullet") is { } muzzle) node.Position = muzzle.Position;
        var e = root.EulerAngles;
        node.EulerAngles = new Vector3(0f, e.Y + angle, e.Z);
    }

    /// <summary>Sets the world pitch to 0, keeping yaw and roll.</summary>
    public void FixedBulletX()
    {
        if (Live is { } node) LevelPitch(node);
    }

    public void Refreshen(Vector3 start, Vector3 target)
    {
        if (Live is not { } node) return;
        node.Position = start;
        Face(node, target);
    }

    /// <summary>One step: face the point, then move speed × dt along the facing.</summary>
    public void MoveLookAtPosition(float x, float y, float z, float speed)
    {
        if (Live is not { } node) return;
        Face(node, new Vector3(x, y, z));
        node.Position += node.Forward * (speed * DeltaTime);
    }

    /// <summary>One step: move toward the point by at most speed / 100, then face it.</summary>
    public void MoveLookAtTarget(float x, float y, float z, float speed)
    {
        if (Live is not { } node) return;
        lookTarget = new Vector3(x, y, z);
        node.Position = MoveTowards(node.Position, lookTarget, speed / 100f);
        Face(node, lookTarget);
    }

    /// <summary>Follows <paramref name="target"/> (frame step); a zero offset keeps the previous one.</summary>
    public void MoveToTarget(Node target, float offset_x, float offset_y, float offset_z)
    {
        moveTarget = target;
        var offset = new Vector3(offset_x, offset_y, offset_z);
        if (offset != Vector3.Zero) moveOffset = offset;
    }

    /// <summary>Tweens the world Euler angles by (angleX, angleY, angleZ) the shortest way; linear for type 0, else out-quad.</summary>
    public void SetDoRotate(float time, float angleX, float angleY, float angleZ, float type)
    {
        if (Live is not { } node) return;
        Tweens.Rotate(node, node.EulerAngles + new Vector3(angleX, angleY, angleZ), time)
            .SetEase(type == 0f ? Ease.Linear : Ease.OutQuad);
    }

#pragma warning disable IDE0060 // script-facing signature: scripts pass these arguments, this build has no use for them
    /// <summary>Turns the child at <paramref name="nodeName"/> from 0 through the full local angles over <paramref name="time"/> seconds, linear.</summary>
    public void NodeSetDoRotate(string nodeName, float time, float angleX, float angleY, float angleZ, float type)
    {
        ShareNode();
        if (Live?.Find(nodeName ?? string.Empty) is not { } child) return;
        child.LocalEulerAngles = Vector3.Zero;
        Tweens.LocalRotate(child, new Vector3(angleX, angleY, angleZ), time, RotateMode.FastBeyond360).SetEase(Ease.Linear);
    }
#pragma warning restore IDE0060

    private static void LevelPitch(Node node) => SetPitch(node, 0f);

    private static void SetPitch(Node node, float pitch)
    {
        var e = node.EulerAngles;
        node.EulerAngles = new Vector3(pitch, e.Y, e.Z);
    }

    /// <summary>Faces a point; a point at the node's own position leaves the facing alone.</summary>
    internal static void Face(Node node, Vector3 point)
    {
        if (Vector3.DistanceSquared(node.Position, point) < 1e-10f) return;
        node.LookAt(point);
    }
}
