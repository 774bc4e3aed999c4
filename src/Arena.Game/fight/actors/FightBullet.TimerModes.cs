/*
 * Moves the bullet with timer entries instead of the named modes. A start method stores its kind's
 * working values in fields and adds that kind's bound step to mTimer. FrameStep then advances the
 * timers once the start delay has run out, and the step places the node from those values and
 * DeltaTime. CreateModeSteps has to run before a start, because the starts hand over the bound
 * steps without a null check. Some steps remove their own entry on arrival and may report a hit or
 * an out-of-range through a Lua callback; others run until the entry is replaced or removed
 * elsewhere. Different kinds have different numbers, so their entries can run side by side and
 * write the same node.
 */
using System.Numerics;
using Arena.Engine;
using Arena.Engine.Animation;

namespace Arena.Game;

public sealed partial class FightBullet
{
    // Timer numbers: one per kind, so a new start of a kind replaces its running entry.
    internal static readonly int KindBound = Animator.StringToHash("TryBoundMove");
    /// <summary>
    /// Shared by the point curve and the member curve, which also share ctime: starting either one
    /// replaces the other.
    /// </summary>
    internal static readonly int KindCurve = Animator.StringToHash("curve");
    internal static readonly int KindSCurve = Animator.StringToHash("MoveSCurve");
    internal static readonly int KindPingpong = Animator.StringToHash("MovePingpong");
    internal static readonly int KindHoming = Animator.StringToHash("ButtleMove");
    internal static readonly int KindLine1 = Animator.StringToHash("MoveLine1");
    internal static readonly int KindRising = Animator.StringToHash("ButtleCurve");
    internal static readonly int KindAcceleration = Animator.StringToHash("BulletAcceleration");
    internal static readonly int KindLine = Animator.StringToHash("MoveLine");
    internal static readonly int KindChase = Animator.StringToHash("move_to_target");
    internal static readonly int KindWander = Animator.StringToHash("random_move");

    /// <summary>
    /// Limits only the steering. The flight itself goes on after it, as HomingStep does not remove
    /// its entry.
    /// </summary>
    private const float HomingSeconds = 5f;
    /// <summary>
    /// Compared with squared distances, so no root is taken: a member 3 units away (9) is in reach,
    /// one 3.2 away (10.24) is not.
    /// </summary>
    private const float CurveReachSquared = 10f;

    // Each kind's step, bound once when the bullet is made (see CreateModeSteps): a bullet reused
    // across lives and modes never makes one in the middle of a fight.
    private Action<int>? _boundStep;
    private Action<int>? _pointCurveStep;
    private Action<int>? _memberCurveStep;
    private Action<int>? _sCurveStep;
    private Action<int>? _pingpongStep;
    private Action<int>? _homingStep;
    private Action<int>? _line1Step;
    /// <summary>
    /// Runs once under the same number as the step that follows it, so the start position is read
    /// at the first timer call and not when the mode is requested.
    /// </summary>
    private Action<int>? _risingStart;
    private Action<int>? _risingStep;
    private Action<int>? _accelerationStart;
    private Action<int>? _accelerationStep;
    private Action<int>? _lineStep;
    private Action<int>? _chaseStep;
    private Action<int>? _wanderStep;

    // Working values of each kind's running entry (one entry per kind at a time).
    private Vector3 _boundPos, _boundEnd;
    /// <summary>
    /// _boundLeft is the signed distance still to go to the end point; it turns negative once the
    /// bullet has passed it.
    /// </summary>
    private float _boundSpeed, _boundLeft;
    private Vector3 _curveGoal;
    private bool _curveGround;
    private Node? _curveMember;
    private int _curveMemberId;
    private Vector3 _curveMemberLast;
    /// <summary>
    /// Sine and cosine of the requested angle, used as the x and y scales of the shared curve.
    /// </summary>
    private float _curveA, _curveB;
    private Vector3 _sStart, _sEnd;
    private Quaternion _sRotation;
    /// <summary>
    /// _sT is a distance travelled, not a time, as are _lineT and _wanderI; _pingT, _line1T,
    /// _risingT and _accT are fractions of a duration.
    /// </summary>
    private float _sSpeed, _sLength, _sT;
    private Config.AnimationCurve? _sCurve;
    private Vector3 _pingStart, _pingTarget;
    private float _pingTime, _pingT;
    private Node? _homingTarget;
    private float _homingVelocity, _homingTurn, _homingElapsed;
    private Vector3 _line1Start, _line1Target;
    private float _line1Time, _line1T;
    private Vector3 _risingStartPoint, _risingTarget;
    private float _risingTime, _risingT;
    private Arena.Engine.Animation.AnimationCurve? _risingHeight;
    private Vector3 _accStart, _accTarget;
    /// <summary>
    /// _accV is the distance covered per step and _accS the sum of those steps so far.
    /// </summary>
    private float _accInitial, _accRate, _accTime, _accT, _accS, _accV;
    private Vector3 _lineStart, _lineEnd;
    private float _lineSpeed, _lineDistance, _lineT;
    private Node? _wanderArea;
    private Config.AnimationCurve? _wanderCurve;
    private Vector3 _wanderFrom, _wanderGoal;
    private Quaternion _wanderRotation;
    private float _wanderLength, _wanderI;

    /// <summary>
    /// Turning a method into a delegate allocates, so it is done here once per object;
    /// ResetModeValues leaves these fields alone and the next life uses them again.
    /// </summary>
    private void CreateModeSteps()
    {
        _boundStep = BoundStep;
        _pointCurveStep = PointCurveStep;
        _memberCurveStep = MemberCurveStep;
        _sCurveStep = SCurveStep;
        _pingpongStep = PingpongStep;
        _homingStep = HomingStep;
        _line1Step = Line1Step;
        _risingStart = RisingStart;
        _risingStep = RisingStep;
        _accelerationStart = AccelerationStart;
        _accelerationStep = AccelerationStep;
        _lineStep = LineStep;
        _chaseStep = ChaseStep;
        _wanderStep = WanderStep;
    }

    /// <summary>The working values of every kind back to zero (a bullet's next life).</summary>
    private void ResetModeValues()
    {
        _boundPos = _boundEnd = default;
        _boundSpeed = _boundLeft = 0f;
        _curveGoal = default;
        _curveGround = false;
        // The node references are dropped along with the numbers, so a reused bullet neither
        // follows nor keeps hold of a node from its last life.
        _curveMember = null;
        _curveMemberId = 0;
        _curveMemberLast = default;
        _curveA = _curveB = 0f;
        _sStart = _sEnd = default;
        // The default quaternion is all zeros and not a rotation. That does no harm, as MoveSCurve
        // writes a real one before it adds the step that reads it.
        _sRotation = default;
        _sSpeed = _sLength = _sT = 0f;
        _sCurve = null;
        _pingStart = _pingTarget = default;
        _pingTime = _pingT = 0f;
        _homingTarget = null;
        _homingVelocity = _homingTurn = _homingElapsed = 0f;
        _line1Start = _line1Target = default;
        _line1Time = _line1T = 0f;
        _risingStartPoint = _risingTarget = default;
        _risingTime = _risingT = 0f;
        _risingHeight = null;
        _accStart = _accTarget = default;
        _accInitial = _accRate = _accTime = _accT = _accS = _accV = 0f;
        _lineStart = _lineEnd = default;
        _lineSpeed = _lineDistance = _lineT = 0f;
        _wanderArea = null;
        _wanderCurve = null;
        _wanderFrom = _wanderGoal = default;
        _wanderRotation = default;
        _wanderLength = _wanderI = 0f;
    }


    /// <summary>The first entry of the template's <see cref="RefObject"/> read as a curve asset, or none.</summary>
    internal Config.AnimationCurve? TemplateCurve()
    {
        // Callers treat none as "do not start": no live node, no RefObject, an empty list and a
        // first entry of another type all end the same way.
        if (Live?.GetComponent<RefObject>() is not { } refs || refs.objects.Count == 0) return null;
        return refs.objects[0] as Config.AnimationCurve;
    }

    /// <summary>Faces <paramref name="q"/>, then goes there.</summary>
    private static void FaceAndPlace(Node node, Vector3 q)
    {
        // The turn comes first, while the node still stands at its old place; once it is on q
        // there is no direction left to face.
        Face(node, q);
        node.Position = q;
    }

    private static Quaternion LookFromTo(Vector3 from, Vector3 to)
    {
        var d = to - from;
        // Points closer than 0.00001 units count as the same: normalising a zero vector would give
        // NaN and spoil the node's pose.
        return d.LengthSquared() < 1e-10f ? Quaternion.Identity : Arena.Engine.Mathematics.MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }

    /// <summary>Linear interpolation with the factor held to 0..1.</summary>
    internal static Vector3 Lerp01(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// The distance is not limited: from 0 toward 10, a distance of 12 gives 12 and −2 gives −2.
    /// Callers that must stop at the goal apply Math.Min first, while MoveSCurve relies on running
    /// past it. Points that nearly coincide give the start.
    /// </summary>
    private static Vector3 Toward(Vector3 from, Vector3 to, float distance)
    {
        var d = to - from;
        var length = d.Length();
        return length < 1e-6f ? from : from + d / length * distance;
    }

    // ---- sweep

    /// <summary>Runs from <paramref name="pos"/> to <paramref name="end"/> at <paramref name="speed"/> and keeps going along the line.</summary>
    public void TryBoundMove(Vector3 pos, Vector3 end, float speed)
    {
        if (LogsPlainLines) Debug.Log("FightBullet(" + id + ").TryBoundMove");
        // The line begins at pos and not at the node, so the first step puts the bullet on the
        // line wherever it stood.
        _boundPos = pos;
        _boundEnd = end;
        _boundSpeed = speed;
        _boundLeft = Vector3.Distance(end, pos);
        mTimer.AddTimer(0f, KindBound, _boundStep!);
    }

    private void BoundStep(int number)
    {
        if (Live is not { } node) return;
        // With 10 units to the end and a speed of 5, one second leaves 5; after three seconds the
        // value is −5, which places the bullet 5 units beyond the end. Nothing here removes the
        // entry, so the flight goes on.
        _boundLeft -= _boundSpeed * DeltaTime;
        // Points from the end back to the start, so a positive remainder lies before the end and a
        // negative one behind it.
        var d = _boundPos - _boundEnd;
        var q = d.LengthSquared() < 1e-10f ? _boundEnd : _boundEnd + Vector3.Normalize(d) * _boundLeft;
        FaceAndPlace(node, q);
    }

    // ---- curves over the shared curve

    private void StartPointCurve(Vector3 goal, bool ground)
    {
        // StartPoint and targetPos must be set before the first step, since CurvePoint reads both.
        ctime = 0f;
        _curveGoal = goal;
        _curveGround = ground;
        var sign = Random.Shared.Next(2) == 0 ? -1 : 1;
        // Sideways scale of the curve, with a random side: −3, −2, 2 or 3 on the ground, otherwise
        // −1 or 1. The upper bound of Next is exclusive.
        RandomValue = ground ? sign * Random.Shared.Next(2, 4) : sign;
        canTrigger = false;
        mTimer.AddTimer(0f, KindCurve, _pointCurveStep!);
    }

    /// <summary>
    /// Takes the point at ctime on the straight line from StartPoint to the goal and adds the
    /// shared curve's offset, turned so that its z axis runs along the line. Without a curve the
    /// path is straight.
    /// </summary>
    private Vector3 CurvePoint(Vector3 goal, float xScale, float yScale)
    {
        var o = Vector3.Zero;
        if (curve is { } c)
            o = new Vector3(c.curveX.Evaluate(ctime) * c.rate.X * xScale, c.curveY.Evaluate(ctime) * c.rate.Y * yScale, c.curveZ.Evaluate(ctime) * c.rate.Z);
        var r = LookFromTo(StartPoint, goal);
        // The offset grows with a tenth of the distance to targetPos, not to goal, so a moving
        // goal does not by itself change the width. From the origin to (0, 0, 20), with targetPos
        // there too, ctime 0.5 and an offset of (1, 0, 0) give (2, 0, 10).
        return Lerp01(StartPoint, goal, ctime) + Vector3.Transform(o, r) * (Vector3.Distance(targetPos, StartPoint) * 0.1f);
    }

    private void PointCurveStep(int number)
    {
        if (Live is not { } node) return;
        // A speed of 10 finishes the curve in one second, the default speed of 1 in ten.
        ctime += DeltaTime * speed * 0.1f;
        var q = CurvePoint(_curveGoal, RandomValue, 1f);
        if (_curveGround) q.Y = 0f;
        FaceAndPlace(node, q);
        // The last step hides the node before anything is reported.
        node.SetActive(ctime < 1f);
        // A callback that deleted the bullet may have begun its next life on this object.
        if (_curveGround && !ReportNearMember(node, activeOnly: false)) return;
        if (ctime < 1f) return;
        // The entry goes before the report: the callback may start this object's next life, and
        // removing the number afterwards could take away that life's own curve.
        mTimer.RemoveTimer(number);
        // Looks once, on landing, and only among active members, while the ground curve looks in
        // every step, hidden members included.
        if (!_curveGround) ReportNearMember(node, activeOnly: true);
    }

    /// <summary>
    /// The first member of the table (in order) whose root is within √10 of the node; at most one
    /// report. False when the report's callback ended this bullet's life.
    /// </summary>
    private bool ReportNearMember(Node node, bool activeOnly)
    {
        if (!FightManager.HasInstance) return true;
        var here = node.Position;
        foreach (var (memberId, member) in FightManager.GetInstance().MemberDict)
        {
            if (member.GetGameObject() is not { } root) continue;
            if (activeOnly && !member.IsActive()) continue;
            if (Vector3.DistanceSquared(root.Position, here) >= CurveReachSquared) continue;
            // Read before the callback, because the comparison afterwards is the only sign that
            // the bullet was deleted and perhaps reused. Returning at once also avoids walking on
            // through a table the callback may have changed.
            var life = _life;
            EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_BULLET_MEMBER_COLLISION, id, memberId);
            return life == _life;
        }
        return true;
    }

    /// <summary>Curves onto member <paramref name="memberid"/> and always ends with a hit on it; an unknown member starts nothing.</summary>
    public void MoveCurve(int memberid, float angle)
    {
        // Left before any field is written, so a curve already running is not disturbed.
        if (Member(memberid)?.GetGameObject() is not { } target) return;
        _curveMember = target;
        _curveMemberId = memberid;
        _curveMemberLast = target.Position;
        ctime = 0f;
        var radians = angle * (MathF.PI / 180f);
        // An angle of 0 gives scales 0 and 1, so the curve bends only by its y part; 90 degrees
        // gives about 1 and 0, only by its x part.
        _curveA = MathF.Sin(radians);
        _curveB = MathF.Cos(radians);
        canTrigger = false;
        // Keeps FrameStep from dispatching a named mode that would move the node as well.
        isMove = false;
        mTimer.AddTimer(0f, KindCurve, _memberCurveStep!);
    }

    private void MemberCurveStep(int number)
    {
        curveTimeId = number;
        // A member gone mid-flight leaves its last position as the goal: the curve still lands.
        if (_curveMember is { IsAlive: true } target) _curveMemberLast = target.Position;
        ctime += DeltaTime * speed * 0.1f;
        // A missing node skips only the placing; ctime has already advanced, so the hit is still
        // reported on time.
        if (Live is { } node)
        {
            FaceAndPlace(node, CurvePoint(_curveMemberLast, _curveA, _curveB));
            node.SetActive(ctime < 1f);
        }
        if (ctime < 1f) return;
        mTimer.RemoveTimer(number);
        EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_BULLET_MEMBER_COLLISION, id, _curveMemberId);
    }

    /// <summary>Ends the member curve (nothing before its first frame).</summary>
    public void StopMoveCurve()
    {
        if (curveTimeId != 0) mTimer.RemoveTimer(curveTimeId);
    }

    // ---- template-curve modes

    /// <summary>A line of <paramref name="lenght"/> toward <paramref name="target"/> with the template curve's sideways wave.</summary>
    public void MoveSCurve(Vector3 target, float speed, float lenght)
    {
        if (TemplateCurve() is not { } c || Live is not { } node) return;
        _sCurve = c;
        _sStart = node.Position;
        _sRotation = LookFromTo(_sStart, target);
        var d = target - _sStart;
        // The end lies lenght away in the target's direction, however far the target is: with a
        // target 3 units off and a lenght of 10 the line is 10 long. A target at the start falls
        // back to +z.
        _sEnd = _sStart + (d.LengthSquared() > 0f ? Vector3.Normalize(d) : Vector3.UnitZ) * lenght;
        _sSpeed = speed;
        _sLength = lenght;
        _sT = 0f;
        mTimer.AddTimer(0f, KindSCurve, _sCurveStep!);
    }

    private void SCurveStep(int number)
    {
        if (Live is not { } node || _sCurve is not { } c) return;
        _sT += _sSpeed * DeltaTime;
        // Measured back from the end: with a length of 10, a travelled distance of 4 lies 6 before
        // the end, and 12 lies 2 beyond it. The entry is not removed here, so the bullet flies on.
        var along = Toward(_sEnd, _sStart, _sLength - _sT);
        // The curve is read by the fraction of the length travelled; the zero test avoids a
        // division by zero.
        var wave = _sLength == 0f ? 0f : c.curveX.Evaluate(_sT / _sLength);
        node.Position = along + Vector3.Transform(Vector3.UnitX, _sRotation) * wave;
    }

    /// <summary>Out to <paramref name="target"/> and back in <paramref name="time"/> seconds (needs a template curve to start).</summary>
    public void MovePingpong(Vector3 target, float time)
    {
        if (TemplateCurve() is null || Live is not { } node) return;
        _pingStart = node.Position;
        _pingTarget = target;
        _pingTime = time;
        _pingT = 0f;
        mTimer.AddTimer(0f, KindPingpong, _pingpongStep!);
    }

    private void PingpongStep(int number)
    {
        if (Live is not { } node) return;
        // A time of zero or less adds 2, which passes the end test below, so the mode finishes in
        // this one step.
        _pingT += _pingTime > 0f ? DeltaTime / _pingTime : 2f;
        // Half a sine wave: 0 at the start, 1 halfway, 0 again at the end. With a time of 2
        // seconds, half a second gives 0.25 and a factor of about 0.71. The clamp holds the node
        // at its start when the last step overshoots and the sine turns negative.
        var f = Math.Clamp(MathF.Sin(_pingT * MathF.PI), 0f, 1f);
        node.Position = Lerp01(_pingStart, _pingTarget, f);
        if (_pingT > 1f) mTimer.RemoveTimer(number);
    }

    // ---- homing and lines

    /// <summary>Turns toward member <paramref name="memberid"/> for five seconds while flying forward at <paramref name="velocity"/>.</summary>
    public void ButtleMove(int memberid, float velocity, float angularVelocity)
    {
        // May be none; the entry still starts and the bullet flies straight ahead.
        _homingTarget = Member(memberid)?.GetGameObject();
        _homingVelocity = velocity;
        _homingTurn = angularVelocity;
        _homingElapsed = 0f;
        mTimer.AddTimer(0f, KindHoming, _homingStep!);
    }

    private void HomingStep(int number)
    {
        if (Live is not { } node) return;
        var dt = DeltaTime;
        // Taken before the time is added, so exactly one step sees the limit crossed, such as 4.99
        // to 5.01, and the end is logged once.
        var wasHoming = _homingElapsed < HomingSeconds;
        _homingElapsed += dt;
        if (wasHoming && _homingElapsed < HomingSeconds)
        {
            // A target gone leaves the last heading: the bullet flies on.
            if (_homingTarget is { IsAlive: true } target)
            {
                var look = LookFromTo(node.Position, target.Position);
                // The factor is a share of the turn still left, not a fixed angle: a turn value of
                // 3 at 0.02 s closes 6 % of it, so the turning slows as the heading nears the
                // target.
                node.Rotation = Quaternion.Slerp(node.Rotation, look, Math.Clamp(_homingTurn * dt, 0f, 1f));
                LevelPitch(node);
            }
        }
        else if (wasHoming)
        {
            if (LogsPlainLines) Debug.Log("FightBullet(" + id + ").ButtleMove: homing ends");
        }
        node.Position += node.Forward * (_homingVelocity * dt);
    }

    /// <summary>From here to <paramref name="Target"/> in <paramref name="time"/> seconds, stopping within one step short of it.</summary>
    public void MoveLine1(Vector3 Target, float time)
    {
        if (Live is not { } node) return;
        _line1Start = node.Position;
        _line1Target = Target;
        _line1Time = time;
        _line1T = 0f;
        mTimer.AddTimer(0f, KindLine1, _line1Step!);
    }

    private void Line1Step(int number)
    {
        if (Live is not { } node) return;
        // Placed before the fraction grows, so the first step stays at the start. With a time of 1
        // and steps of 0.3 s the node is placed at 0, 0.3, 0.6 and 0.9; then 1.2 ends the entry.
        node.Position = Lerp01(_line1Start, _line1Target, _line1T);
        _line1T += _line1Time > 0f ? DeltaTime / _line1Time : 2f;
        if (_line1T > 1f) mTimer.RemoveTimer(number);
    }

    /// <summary>From here to (x, y, z) in <paramref name="mTime"/> seconds, lifted by the template curve's y curve.</summary>
    public void ButtleCurve(float x, float y, float z, float mTime)
    {
        _risingTarget = new Vector3(x, y, z);
        _risingTime = mTime;
        mTimer.AddTimer(0f, KindRising, _risingStart!);
    }

    private void RisingStart(int number)
    {
        // Must come before the second AddTimer: both entries use the same number, so a later
        // removal would take away the real step.
        mTimer.RemoveTimer(number);
        if (TemplateCurve() is not { } c || Live is not { } node) return;
        _risingHeight = c.curveY;
        _risingStartPoint = node.Position;
        _risingT = 0f;
        mTimer.AddTimer(0f, KindRising, _risingStep!);
    }

    private void RisingStep(int number)
    {
        if (Live is not { } node || _risingHeight is not { } height) return;
        // Ends the mode, but the rest of this step still places the node once more.
        if (isStopCurve) mTimer.RemoveTimer(number);
        _risingT += _risingTime > 0f ? DeltaTime / _risingTime : 2f;
        // The way along the line is held at the target, while the height curve is read with the
        // unclamped fraction, which can exceed 1 in the last step.
        var q = Lerp01(_risingStartPoint, _risingTarget, _risingT) + new Vector3(0f, height.Evaluate(_risingT), 0f);
        FaceAndPlace(node, q);
        if (_risingT > 1f) mTimer.RemoveTimer(number);
    }

    /// <summary>Accelerates from <paramref name="InitialVelocity"/> units per frame toward <paramref name="targetPoint"/>, never beyond it, for <paramref name="mTime"/> seconds.</summary>
    public void BulletAcceleration(float InitialVelocity, float Acceleration, Vector3 targetPoint, float mTime)
    {
        _accInitial = InitialVelocity;
        _accRate = Acceleration;
        _accTarget = targetPoint;
        _accTime = mTime;
        mTimer.AddTimer(0f, KindAcceleration, _accelerationStart!);
    }

    private void AccelerationStart(int number)
    {
        mTimer.RemoveTimer(number);
        if (Live is not { } node) return;
        _accT = 0f;
        _accS = 0f;
        _accStart = node.Position;
        _accV = _accInitial;
        mTimer.AddTimer(0f, KindAcceleration, _accelerationStep!);
    }

    private void AccelerationStep(int number)
    {
        if (Live is not { } node) return;
        var dt = DeltaTime;
        _accT += _accTime > 0f ? dt / _accTime : 1f;
        // The speed is added whole in each step, while the acceleration below is scaled by the
        // frame time. From 0.5 with a rate of 10 and steps of 0.02 s the moves are 0.5, 0.7 and
        // 0.9, so the distances are 0.5, 1.2 and 2.1.
        _accS += _accV;
        // Held to the full distance, so a bullet that arrives early stays at the target until the
        // time is up.
        var q = Toward(_accStart, _accTarget, Math.Min(_accS, Vector3.Distance(_accStart, _accTarget)));
        _accV += _accRate * dt;
        FaceAndPlace(node, q);
        if (_accT >= 1f) mTimer.RemoveTimer(number);
    }

    /// <summary>
    /// Flies <paramref name="distance"/> along <paramref name="direction"/> (+z for a zero vector)
    /// at <paramref name="speed"/>, then reports itself out of range once.
    /// </summary>
    public void MoveLine(float speed, float distance, Vector3 direction)
    {
        if (LogsPlainLines) Debug.Log("FightBullet(" + id + ").MoveLine");
        if (Live is not { } node) return;
        var d = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.UnitZ;
        _lineStart = node.Position;
        _lineEnd = _lineStart + d * distance;
        _lineSpeed = speed;
        _lineDistance = distance;
        _lineT = 0f;
        // Set once here, as LineStep changes only the position.
        node.Forward = d;
        mTimer.AddTimer(0f, KindLine, _lineStep!);
    }

    private void LineStep(int number)
    {
        // Counted even without a live node, so the out-of-range report still comes when the
        // distance is used up.
        _lineT += _lineSpeed * DeltaTime;
        if (Live is { } node) node.Position = Toward(_lineStart, _lineEnd, Math.Min(_lineT, _lineDistance));
        if (_lineT <= _lineDistance) return;
        mTimer.RemoveTimer(number);
        EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_BULLET_OUTRANGE, id);
    }

    /// <summary>Turns level toward member <paramref name="targetId"/> once and flies on that way; an unknown member changes nothing.</summary>
    public void move_to_target(int targetId)
    {
        if (Live is not { } node || Member(targetId) is not { } member || member.GetGameObject() is null) return;
        var at = member.GetPosition();
        var here = node.Position;
        // The member's point is taken at the bullet's own height, which keeps the flight level.
        Face(node, new Vector3(at.X, here.Y, at.Z));
        mTimer.AddTimer(0f, KindChase, _chaseStep!);
    }

    private void ChaseStep(int number)
    {
        // Set again in every step. FrameStep runs the timers before the named mode, so a mode
        // chosen in the meantime is replaced before it is dispatched.
        pathwayIndex = "none";
        Step = MotionStep.Still;
        Live?.Translate(new Vector3(0, 0, speed * DeltaTime));
    }

    // ---- wandering inside the map's NPC area

    private void StartWandering()
    {
        _wanderArea = WanderArea();
        _wanderCurve = TemplateCurve();
        // Wandering needs the area, the template curve and a live node; without one of them no
        // entry is added.
        if (_wanderArea is null || _wanderCurve is null || Live is not { } node) return;
        PickWanderGoal(node.Position);
        mTimer.AddTimer(0f, KindWander, _wanderStep!);
    }

    private Node? WanderArea()
    {
        var map = CurrentWorld.FindNode("Map");
        if (map is null) return null;
        if (!string.IsNullOrEmpty(CurrentMapID))
        {
            // An ID of "A/B" gives the names A, B and NPC. The first is looked up with Search, the
            // later ones only among the direct children of the node before; a missing name leads
            // to the fallback below.
            var segments = (CurrentMapID + "/NPC").Split('/');
            var current = Search(map, segments[0]);
            for (var i = 1; current is not null && i < segments.Length; i++)
            {
                Node? next = null;
                foreach (var child in current.Children)
                    if (child.Name == segments[i]) { next = child; break; }
                current = next;
            }
            if (current is not null) return current;
        }
        return map.ChildCount > 0 ? map.GetChild(0).Find("NPC") : null;
    }

    private void PickWanderGoal(Vector3 from)
    {
        var area = _wanderArea!;
        // Without a box the size is zero and the goal is the area's own position.
        var size = area.GetComponent<Arena.Engine.Physics.BoxCollider>()?.Size ?? Vector3.Zero;
        var a = Random.Shared.NextSingle() * MathF.PI * 2f;
        // The root spreads the goals evenly over the surface: a draw of 0.25 gives a radius of
        // 0.5, so a quarter of the goals fall in the inner circle that holds a quarter of the
        // area. Without it they would crowd the middle.
        var r = MathF.Sqrt(Random.Shared.NextSingle());
        // Goals fill the ellipse inside the box: a size of 20 by 10 reaches 10 along x and 5 along
        // z, at the area's height.
        _wanderGoal = area.Position + new Vector3(MathF.Cos(a) * r * size.X / 2f, 0f, MathF.Sin(a) * r * size.Z / 2f);
        _wanderFrom = from;
        _wanderLength = Vector3.Distance(from, _wanderGoal);
        _wanderRotation = LookFromTo(_wanderGoal, from);
        _wanderI = 0f;
    }

    private void WanderStep(int number)
    {
        if (Live is not { } node || _wanderCurve is not { } c || _wanderArea is not { IsAlive: true }) return;
        // Also catches a leg of zero length, which would otherwise divide by zero below. This step
        // only picks the next goal, from where the node stands; the move starts with the next one.
        if (_wanderI >= _wanderLength)
        {
            PickWanderGoal(node.Position);
            return;
        }
        var side = Vector3.Transform(Vector3.UnitX, _wanderRotation) * c.curveY.Evaluate(_wanderI / _wanderLength);
        // Computed afresh from the leg's straight line each time, so the sideways offset does not
        // add up over the steps.
        node.Position = Toward(_wanderFrom, _wanderGoal, _wanderI) + side;
        _wanderI += DeltaTime * speed;
    }
}
