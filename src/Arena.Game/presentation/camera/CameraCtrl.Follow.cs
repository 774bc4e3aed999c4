using System.Numerics;
using Arena.Engine;

namespace Arena.Game;

public sealed partial class CameraCtrl
{
    /// <summary>The bound node name that selects the boss bind.</summary>
    public const string BossCameraNodeName = "BossCameraNode";

    private const int FollowTimerId = 0;
    private const float BossBindRatio = 0.6f;
    private const float PlacedNearClip = 8.9f;
    private const float PlacedFieldOfView = 60f;
    private static readonly Vector3 PlacedCameraPosition = new(0f, 11.4f, 1.4f);
    private static readonly Vector3 PlacedCameraEuler = new(30f, 0f, 0f);

    // Each follow's step, made once: starting a follow allocates nothing.
    private Action<int>? _targetFollow, _lockFollow, _bindFollow;

    private Vector3 _lockOffset, _lockAngle;
    private Node? _boundNode;
    private bool _bossBind;
    private Vector3 _bossStart;

    /// <summary>Follows <paramref name="go"/> from behind at (offsetX, offsetY, offsetZ), turned to (rotOffsetX, rotOffsetY, rotOffsetZ); the rig is placed behind it at once.</summary>
    public void SetTarget(Node go)
    {
        if (go is not { IsAlive: true })
        {
            Debug.LogWarning("CameraCtrl.SetTarget: no live target node; the camera keeps its current follow");
            return;
        }
        ApplyFixedCameraSettings();
        PlaceBehind(go);
        target = go;
        mLateTimer.AddTimer(0f, FollowTimerId, _targetFollow ??= TargetFollowStep);
    }

    /// <summary>
    /// Follows <paramref name="go"/> at <paramref name="offset"/>, turned to <paramref name="angle"/>
    /// (Euler degrees). With <paramref name="isInitPos"/> the rig is first placed behind the target.
    /// </summary>
    public void LockTarget(Node go, Vector3 offset, Vector3 angle, bool isInitPos)
    {
        if (isInitPos && go is not { IsAlive: true })
        {
            Debug.LogWarning("CameraCtrl.LockTarget: no live target node to place the camera behind; the camera keeps its current follow");
            return;
        }
        ApplyFixedCameraSettings();
        if (isInitPos) PlaceBehind(go);
        target = go;
        _lockOffset = offset;
        _lockAngle = angle;
        mLateTimer.AddTimer(0f, FollowTimerId, _lockFollow ??= LockFollowStep);
    }

    /// <summary>
    /// Binds the rig to the node <paramref name="node"/> below member <paramref name="memberid"/>'s
    /// model: its world position and its local rotation. "BossCameraNode" binds at a reduced depth
    /// and rate from a start point: the node's position now for <paramref name="index"/> 0
    /// (remembered in <see cref="point"/>), the remembered one otherwise. An unknown member or node
    /// logs a warning and keeps the current follow.
    /// </summary>
    public void BindTarget(int memberid, string node, int index)
    {
        var model = CameraMemberLookup.ModelNode(memberid);
        var bound = model is { IsAlive: true } && !string.IsNullOrEmpty(node) ? model.FindDeep(node) : null;
        if (bound is null)
        {
            Debug.LogWarning($"CameraCtrl.BindTarget: no node \"{node}\" below fight member {memberid}; the camera keeps its current follow");
            return;
        }
        _bossBind = node == BossCameraNodeName;
        if (_bossBind)
        {
            if (index == 0) point = bound.Position;
            _bossStart = point;
        }
        _boundNode = bound;
        mLateTimer.AddTimer(0f, FollowTimerId, _bindFollow ??= BindFollowStep);
    }

    /// <summary>Keeps the rig root's x within [<paramref name="minx"/>, <paramref name="maxx"/>] from the next follow step on.</summary>
    public void SetRange(float minx, float maxx) => rect = new Vector2(minx, maxx);

    /// <summary>Stops the active follow (one started in this frame before the call still starts).</summary>
    public void TimerClear() => mLateTimer.Clear();

    private void TargetFollowStep(int _)
    {
        if (target is not { IsAlive: true } t) return;
        Follow(t.Position + new Vector3(offsetX, offsetY, offsetZ), MathUtil.FromEuler(rotOffsetX, rotOffsetY, rotOffsetZ), 1f);
    }

    private void LockFollowStep(int _)
    {
        if (target is not { IsAlive: true } t) return;
        Follow(t.Position + _lockOffset, MathUtil.FromEuler(_lockAngle), 1f);
    }

    private void BindFollowStep(int _)
    {
        if (_boundNode is not { IsAlive: true } n) return;
        var p = n.Position;
        if (!_bossBind)
        {
            Follow(p, n.LocalRotation, 1f);
            return;
        }
        p.Z = _bossStart.Z + (p.Z - _bossStart.Z) * BossBindRatio;
        Follow(p, n.LocalRotation, BossBindRatio);
    }

    // Smooth towards the pose, then clamp: the range holds even while the smoothing lags behind.
    private void Follow(Vector3 desired, Quaternion desiredRotation, float rate)
    {
        var dt = World.Time.DeltaTime;
        var root = Node;
        var p = CameraBlend.Lerp(root.Position, desired, dt * camera_speed * rate);
        if (p.X < rect.X) p.X = rect.X;
        else if (p.X > rect.Y) p.X = rect.Y;
        root.Position = p;
        root.Rotation = CameraBlend.Nlerp(root.Rotation, desiredRotation, dt * camera_speed);
    }

    private void ApplyFixedCameraSettings()
    {
        if (cam is not { IsAlive: true } c) return;
        c.NearClip = PlacedNearClip;
        c.FieldOfView = PlacedFieldOfView;
        c.Node.LocalPosition = PlacedCameraPosition;
        c.Node.LocalEulerAngles = PlacedCameraEuler;
    }

    // Same distance as now, behind the target along its facing, looking at it.
    private void PlaceBehind(Node go)
    {
        var root = Node;
        var at = go.Position;
        var distance = Vector3.Distance(root.Position, at);
        root.Position = at - go.Forward * distance;
        root.LookAt(at, Vector3.UnitY);
    }
}
