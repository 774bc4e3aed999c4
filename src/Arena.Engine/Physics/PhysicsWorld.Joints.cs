/*
 * Turns the listed character joints into Jitter2 constraints and keeps them in step with their
 * bodies. SyncJoints rebuilds a dirty joint by destroying its old JointState and creating a new
 * one, which the joint then holds. When a body is removed, its joints lose their constraints but
 * stay listed and dirty, so a later sync can rebuild them. Connected pairs whose joint turns
 * collision off are kept by key in a set that IsJointIgnoredPair reads.
 */
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Arena.Engine.Physics;

/// <summary>The constraints made for one character joint.</summary>
internal sealed class JointState
{
    public required BallSocket Socket;
    public ConeLimit? Cone;
    public TwistAngle? Twist;
    public required PhysicsBody Body;
    public PhysicsBody? Connected;
    /// <summary>
    /// Zero means no pair was entered in the ignored set, so DestroyJoint has none to take out.
    /// </summary>
    public ulong IgnoreKey;
}

public sealed partial class PhysicsWorld
{
    private readonly List<CharacterJoint> _joints = new();
    private readonly HashSet<ulong> _jointIgnoredPairs = new();

    /// <summary>Character joints enabled in this world.</summary>
    public int JointCount => _joints.Count;

    internal void AddJoint(CharacterJoint joint)
    {
        if (!_joints.Contains(joint)) _joints.Add(joint);
    }

    internal void RemoveJoint(CharacterJoint joint)
    {
        _joints.Remove(joint);
        DestroyJoint(joint);
    }

    internal bool IsJointIgnoredPair(PhysicsBody? a, PhysicsBody? b)
    {
        if (a is null || b is null || _jointIgnoredPairs.Count == 0) return false;
        return _jointIgnoredPairs.Contains(PairKey(a.Jitter, b.Jitter));
    }

    private static ulong PairKey(RigidBody a, RigidBody b)
    {
        // The smaller id goes in the high half, so argument order does not matter: ids 7 and 3
        // give (3 << 32) | 7 either way.
        var x = (uint)a.RigidBodyId;
        var y = (uint)b.RigidBodyId;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    private void RemoveJointsOf(PhysicsBody body)
    {
        for (var i = 0; i < _joints.Count; i++)
        {
            var s = _joints[i].State;
            if (s is not null && (ReferenceEquals(s.Body, body) || ReferenceEquals(s.Connected, body)))
            {
                DestroyJoint(_joints[i]);
                _joints[i].Dirty = true;
            }
        }
    }

    private void DestroyJoint(CharacterJoint joint)
    {
        var s = joint.State;
        if (s is null) return;
        joint.State = null;
        if (s.IgnoreKey != 0) _jointIgnoredPairs.Remove(s.IgnoreKey);
        // Once the world is disposed only the bookkeeping above is undone; the constraints
        // themselves are left alone.
        if (_disposed) return;
        if (s.Twist is not null) _jitter.Remove(s.Twist);
        if (s.Cone is not null) _jitter.Remove(s.Cone);
        _jitter.Remove(s.Socket);
    }

    /// <summary>Makes the constraints of joints whose settings or bodies changed, once both bodies exist.</summary>
    private void SyncJoints()
    {
        for (var i = 0; i < _joints.Count; i++)
        {
            var joint = _joints[i];
            if (!joint.Dirty) continue;
            var rb = joint.Node.GetComponent<Rigidbody>();
            if (rb?.Body is null) continue;
            var connected = joint.ConnectedBody;
            // A joint that names a connected body waits for it, still dirty, instead of being
            // pinned to the world meanwhile.
            if (connected is not null && (!connected.IsAlive || connected.Body is null)) continue;
            DestroyJoint(joint);
            joint.Dirty = false;
            CreateJoint(joint, rb.Body, connected?.Body);
        }
    }

    private void CreateJoint(CharacterJoint joint, PhysicsBody body, PhysicsBody? connected)
    {
        var b1 = body.Jitter;
        // Without a connected body the joint hangs from the simulation's null body.
        var b2 = connected?.Jitter ?? _jitter.NullBody;
        var node = joint.Node;
        var anchor = node.TransformPoint(joint.Anchor).ToJ();
        var axisV = node.TransformDirection(joint.Axis);
        // Normalising a zero axis would give NaN, so the node's right direction stands in.
        if (axisV.LengthSquared() < 1e-8f) axisV = node.Right;
        var axis = System.Numerics.Vector3.Normalize(axisV).ToJ();

        var socket = _jitter.CreateConstraint<BallSocket>(b1, b2);
        socket.Initialize(anchor);
        var state = new JointState { Socket = socket, Body = body, Connected = connected };

        // The cone has a single angle, so the wider swing limit counts for both: 20 and -40 give
        // 40 degrees.
        var swing = Math.Clamp(MathF.Max(MathF.Abs(joint.Swing1Limit), MathF.Abs(joint.Swing2Limit)), 0.5f, 179f);
        var cone = _jitter.CreateConstraint<ConeLimit>(b1, b2);
        cone.Initialize(axis, AngularLimit.FromDegree(0f, swing));
        state.Cone = cone;

        var low = MathF.Min(joint.LowTwistLimit, joint.HighTwistLimit);
        var high = MathF.Max(joint.LowTwistLimit, joint.HighTwistLimit);
        // A range of 359 degrees or more leaves twist free: -180 to 180 gets no constraint, -20 to
        // 70 does.
        if (high - low < 359f)
        {
            var twist = _jitter.CreateConstraint<TwistAngle>(b1, b2);
            twist.Initialize(axis, axis, AngularLimit.FromDegree(low, high));
            state.Twist = twist;
        }

        if (!joint.EnableCollision && connected is not null)
        {
            state.IgnoreKey = PairKey(b1, b2);
            _jointIgnoredPairs.Add(state.IgnoreKey);
        }
        joint.State = state;
    }
}
