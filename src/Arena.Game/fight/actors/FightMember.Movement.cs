using System.Numerics;
using Arena.Engine;
using Arena.Engine.Assets;
using Arena.Engine.Audio;
using Arena.Engine.Navigation;
using Arena.Engine.Tweening;

namespace Arena.Game;

public sealed partial class FightMember
{
    private const float QuickTurnSeconds = 0.1f;
    private const float TouchSteerThreshold = 10f;
    private const string WalkClip = "Audio/hero_walk";

    private Node? _lookNode;
    private Quaternion _lookGoal;
    private float _lookT;
    private float _lookRate;

    private Vector3 _curveStart;
    private Vector3 _curveEnd;
    private float _curveHeight;
    private float _curveT;

    /// <summary>Starts a smooth turn toward <paramref name="target"/> (the root for NPCs, "Character" otherwise); returns the target's position.</summary>
    public Vector3 LookAtTarget(Node? target, bool isNpc, float angularvelocity) => StartLook(target, isNpc, angularvelocity, ignoreHeight: false);

    /// <summary>As <see cref="LookAtTarget(Node, bool, float)"/>, turning about the vertical axis only.</summary>
    public Vector3 LookAtTargetIgnoreX(Node? target, bool isNpc, float angularvelocity) => StartLook(target, isNpc, angularvelocity, ignoreHeight: true);

    private Vector3 StartLook(Node? target, bool npc, float rate, bool ignoreHeight)
    {
        if (target is not { IsAlive: true } t || Live is not { } node || TurningNode(npc) is not { } turning) return target is { IsAlive: true } alive ? alive.Position : Vector3.Zero;
        var from = node.Position;
        var to = t.Position;
        if (ignoreHeight)
        {
            from.Y = 0;
            to.Y = 0;
        }
        var d = to - from;
        if (d.LengthSquared() < 1e-12f) return t.Position;
        _lookGoal = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        _lookNode = turning;
        _lookT = 0f;
        _lookRate = rate;
        mTimer.AddTimer(0f, LookAtTargetTimer, _lookStep);
        return t.Position;
    }

    private void LookStep(int number)
    {
        // The turning node went with the model: the turn ends instead of failing every frame.
        if (_lookNode is not { IsAlive: true } n)
        {
            mTimer.RemoveTimer(number);
            return;
        }
        _lookT += CurrentWorld.Time.DeltaTime * _lookRate;
        n.Rotation = Quaternion.Slerp(n.Rotation, _lookGoal, Math.Clamp(_lookT, 0f, 1f));
        if (_lookT > 1f) mTimer.RemoveTimer(number);
    }

    /// <summary>Quick yaw turn toward the ground point (x, z) in 0.1 s; the angle lies in (0, 360], so straight ahead is 360.</summary>
    public Vector3 LookAtTarget(float x, float z, bool isNpc)
    {
        if (Live is not { } node) return new Vector3(x, 0, z);
        var root = node.Position;
        var point = new Vector3(x, root.Y, z);
        var angle = YawTo(root, point);
        if (TurningNode(isNpc) is { } turning)
            Tweens.Rotate(turning, new Vector3(0, angle, 0), QuickTurnSeconds).SetEase(Ease.Linear);
        return point;
    }

    /// <summary>The signed yaw from +z to the direction from <paramref name="from"/> to <paramref name="to"/>, moved into (0, 360].</summary>
    internal static float YawTo(Vector3 from, Vector3 to)
    {
        var d = to - from;
        d = d.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(d);
        var forward = Vector3.UnitZ;
        var cos = Math.Clamp(Vector3.Dot(d, forward), -1f, 1f);
        var angle = MathF.Acos(cos) * (180f / MathF.PI);
        var sign = Vector3.Dot(-Vector3.UnitY, Vector3.Cross(d, forward));
        if (sign < 0f) angle = -angle;
        if (angle <= 0f) angle += 360f;
        return angle;
    }

    /// <summary>Keeps facing <paramref name="targetObj"/> every frame while <paramref name="isLock"/>.</summary>
    public void SetLockTarget(bool isLock, Node? targetObj, bool isNpc)
    {
        isLockTarget = isLock;
        lockTarget = targetObj;
        lockTargetIsNpc = isNpc;
    }

    /// <summary>Turns the root by (x, y, z) degrees over <paramref name="time"/> seconds, the short way.</summary>
    public void DoRotate(float x, float y, float z, float time)
    {
        if (Live is not { } node) return;
        Tweens.Rotate(node, node.EulerAngles + new Vector3(x, y, z), time);
    }

    public void SetSpeed(float speed)
    {
        moveSpeed = speed;
        if (ai is { IsAlive: true } agent) agent.MaxSpeed = speed;
    }

    /// <summary>Gives the root a path agent when it has none and sends it to <paramref name="target"/>.</summary>
    public void SetAI(Vector3 target, float Speed)
    {
        if (Live is not { } node) return;
        if (ai is not { IsAlive: true })
        {
            ai = node.AddComponent<NavAgent>();
            ai.Arrived += _onArrived;
        }
        ai.Destination = target;
        ai.MaxSpeed = Speed;
    }

    /// <summary>
    /// Sends the path agent to (x, y, z); refused (with a debug line) while a script-built
    /// sequence holds the member, when <paramref name="autoFindPath"/> is false or without agent.
    /// </summary>
#pragma warning disable IDE0060 // script-facing signature: scripts pass noStop, this build has no use for it
    public void GotoPosition(float x, float y, float z, Action<int>? cb, bool noStop, bool autoFindPath)
#pragma warning restore IDE0060
    {
        if (!CanGotoPosition || !autoFindPath || ai is not { IsAlive: true } agent)
        {
            Debug.Log("FightMember.GotoPosition: member " + id + " cannot start a path move now");
            return;
        }
        var destination = new Vector3(x, y, z);
        agent.Destination = destination;
        agent.CanMove = true;
        agent.CanSearch = true;
        _reachedCallback = cb;
        AiMoveTargetPos = destination;
    }

    /// <summary>Called by the path agent on arrival: the callback of the last path move gets the id.</summary>
    public void ReachedCallBack()
    {
        if (_reachedCallback is not { } cb) return;
        try
        {
            cb(id);
        }
        catch (Exception e)
        {
            Debug.LogError("FightMember.ReachedCallBack: " + e.Message);
        }
    }

    public void Stop()
    {
        if (ai is not { IsAlive: true } agent) return;
        agent.Stop();
        AiMoveTargetPos = Vector3.Zero;
    }

    /// <summary>Joystick steering begins or moves: the hero turns toward (x, 0, −y) once the push is past the dead zone.</summary>
    public void TouchBegin(float x, float y)
    {
        if (ct is null) return;
        ct.moveSpeed = moveSpeed;
        ct.isDown = true;
        ct.disNormal = new Vector3(x, 0, -y);
        if (audioSource is { IsAlive: true } source && source.Clip is null && LoadBuiltinClip(WalkClip) is { } walk)
        {
            source.Clip = walk;
            source.Loop = true;
            source.Play();
        }
    }

    public void TouchEnd()
    {
        ct?.TouchEnded();
        if (audioSource is not { IsAlive: true } source) return;
        source.Stop();
        source.Clip = null;
    }

    /// <summary>Whether the touch has pushed past the steering dead zone (tests).</summary>
    internal bool IsSteering => ct is { } c && (c.isMove || c.disNormal.LengthSquared() > TouchSteerThreshold);

    /// <summary>Follows member <paramref name="memberId"/> at <paramref name="speed"/> / 100 units per frame; the offsets are accepted and unused.</summary>
#pragma warning disable IDE0060 // script-facing signature: scripts pass the offsets, the follow does not use them
    public void MoveToMember(int memberId, float speed, float offset_x, float offset_y, float offset_z)
#pragma warning restore IDE0060
    {
        if (APP.FightManager.GetFightMember(memberId) is not { } other) return;
        this.speed = speed;
        moveTowardTarget = other.Live;
    }

    public void StopMoveToMember() => moveTowardTarget = null;

    public void MoveToMemberPos(float x, float y, float z) => moveTargetPos = new Vector3(x, y, z);

    public void StopMoveToMemberPos() => moveTargetPos = Vector3.Zero;

    /// <summary>One step toward <paramref name="target"/> of at most <paramref name="speed"/> × frame time.</summary>
    public void TranslateToTarget(Node? target, float speed)
    {
        if (Live is not { } node || target is not { IsAlive: true } t) return;
        node.Position = MoveTowards(node.Position, t.Position, speed * CurrentWorld.Time.DeltaTime);
    }

    /// <summary>A one-second arc from the root's position to <paramref name="TPoint"/>, <paramref name="hight"/> high at its middle.</summary>
    public void TranslateToTarget4Curve(Vector3 TPoint, float time, float hight)
    {
        if (Live is not { } node) return;
        _curveStart = node.Position;
        _curveEnd = TPoint;
        _curveHeight = hight;
        _curveT = 0f;
        node.Position = Vector3.Lerp(_curveStart, TPoint, Math.Clamp(time, 0f, 1f));
        mTimer.AddTimer(0f, CurveTimer, _curveStep);
    }

    private void CurveStep(int number)
    {
        // The model went away mid-flight: the arc freezes (ends) instead of failing every frame.
        if (Live is not { } node)
        {
            mTimer.RemoveTimer(number);
            return;
        }
        _curveT += CurrentWorld.Time.DeltaTime;
        var t = Math.Min(_curveT, 1f);
        node.Position = Vector3.Lerp(_curveStart, _curveEnd, t) + new Vector3(0, MathF.Sin(t * MathF.PI) * _curveHeight, 0);
        if (_curveT > 1f) mTimer.RemoveTimer(number);
    }

    /// <summary>One controller step toward (x, y, z) at <paramref name="speed"/> units per second, with gravity.</summary>
    public void MoveLookAtPosition(float x, float y, float z, float speed)
    {
        if (cc is not { IsAlive: true } controller) return;
        var d = new Vector3(x, y, z) - GetPosition();
        if (d.LengthSquared() < 1e-12f) return;
        controller.SimpleMove(Vector3.Normalize(d) * speed);
    }

    /// <summary>One jump of height <paramref name="jumpPower"/> to the root's position + (endx, endy, endz), linear.</summary>
    public void DoJump(float endx, float endy, float endz, float duration, float jumpPower)
    {
        if (Live is not { } node) return;
        Tweens.Jump(node, node.Position + new Vector3(endx, endy, endz), jumpPower, 1, duration).SetEase(Ease.Linear);
    }

    public void SetHitBackFlag(bool flag) => hitBackFlag = flag;

    public void SetHitBackData(float dir_x, float dir_z, float speed)
    {
        var d = new Vector3(dir_x, 0, dir_z);
        hitBackDir = d.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(d);
        hitBackSpeed = speed;
    }

    public void SetPlayHitBackAction(bool playState) => isPlayHitBackAction = playState;

    /// <summary>NPC flag: tags "Collider" "Monster" for NPCs and "Player" otherwise; NPC roots get local avoidance.</summary>
    public void SetNpcFlag(bool isnpc)
    {
        isNpc = isnpc;
        if (colliderObj is { IsAlive: true } c)
        {
            c.Tag = isnpc ? "Monster" : "Player";
        }
        if (isnpc && Live is { } node)
            rvoCtrl = node.GetComponent<LocalAvoidance>() ?? node.AddComponent<LocalAvoidance>();
    }

    /// <summary>
    /// Death flight away from the explosion at (explodePosX, explodePosZ): thrown to
    /// <paramref name="configDis"/> from it, spinning, over <paramref name="flyTime"/> seconds.
    /// </summary>
#pragma warning disable IDE0060 // script-facing signature: the explosion's height is not used
    public void SetDieFly(float explodePosX, float explodePosY, float explodePosZ, float minHeight, float maxHeight, float configDis, float flyTime, float flyCount)
#pragma warning restore IDE0060
    {
        if (Live is not { } node) return;
        var p = node.Position;
        var e = new Vector2(explodePosX, explodePosZ);
        var flat = new Vector2(e.X - p.X, e.Y - p.Z);
        var dist = flat.Length();
        var d = dist < 1e-6f ? Vector2.Zero : flat / dist;
        var landing = new Vector3(p.X - d.X * (configDis - dist), p.Y, p.Z - d.Y * (configDis - dist));
        if (ai is { IsAlive: true } agent) agent.Enabled = false;

        var max = flyCount * 360f;
        var spin = new Vector3(RandomRange(360f, max), RandomRange(360f, max), RandomRange(360f, max));
        var peak = RandomRange(p.Y + minHeight, p.Y + maxHeight);
        _lastDieSpin = spin;

        Tweens.Sequence()
            .Append(Tweens.MoveX(node, landing.X, flyTime).SetEase(Ease.OutQuad))
            .Insert(0f, Tweens.MoveZ(node, landing.Z, flyTime).SetEase(Ease.OutQuad))
            .Insert(0f, Tweens.MoveY(node, peak, flyTime / 2f).SetEase(Ease.OutCirc))
            .Insert(0f, Tweens.Rotate(node, spin, flyTime, RotateMode.WorldAxisAdd).SetEase(Ease.Linear))
            .Insert(flyTime / 2f, Tweens.MoveY(node, landing.Y, flyTime / 2f).SetEase(Ease.InQuad))
            .SetTarget(node);
    }

    private Vector3 _lastDieSpin;

    /// <summary>The spin angles of the last death flight (tests).</summary>
    internal Vector3 LastDieSpin => _lastDieSpin;

    private static float RandomRange(float min, float max)
    {
        if (max <= min) return min;
        return min + (float)Random.Shared.NextDouble() * (max - min);
    }

    private static AudioClip? LoadBuiltinClip(string path) => BuiltinResources.Load<AudioClip>(path);
}
