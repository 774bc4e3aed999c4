using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Arena.Engine.Physics;

/// <summary>
/// The physics of one engine world: colliders, rigid bodies, joints, trigger contacts and spatial
/// queries, over a Jitter2 world. Once per physics step (after the components' FixedUpdate), on
/// the main thread: node transforms that changed since the last step are copied into their
/// bodies, the simulation advances one step, dynamic bodies write their pose back to their nodes,
/// and trigger contacts are dispatched. Get it with <c>world.GetOrAddSystem&lt;PhysicsWorld&gt;()</c>.
/// </summary>
public sealed partial class PhysicsWorld : WorldSystem, IDisposable
{
    private readonly JWorld _jitter;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly Dictionary<Node, PhysicsBody> _bodyByNode = new(ReferenceEqualityComparer.Instance);
    private readonly uint[] _ignoredLayers = new uint[32];
    private int _nextColliderId;
    private int _nextBodyId;
    private bool _disposed;

    public PhysicsWorld()
    {
        _jitter = new JWorld();
        _jitter.Gravity = new JVector(0f, -9.81f, 0f);
        _jitter.BroadPhaseFilter = new PairFilter(this);
        _jitter.NarrowPhaseFilter = new ContactRecorder(this);
        InitQueries();
    }

    /// <summary>Right after the components' FixedUpdate, before other systems.</summary>
    public override int Order => -1000;

    /// <summary>The underlying Jitter2 world (tools and benchmarks; game code uses the engine API).</summary>
    public JWorld Jitter => _jitter;

    public Vector3 Gravity
    {
        get => _jitter.Gravity.ToV();
        set => _jitter.Gravity = value.ToJ();
    }

    /// <summary>Lets the simulation use its worker threads; off by default so runs repeat exactly.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Whether queries report trigger colliders when they say <see cref="QueryTriggerInteraction.UseGlobal"/>. True by default.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Number of colliders currently in the world.</summary>
    public int ColliderCount { get; private set; }

    /// <summary>Makes colliders of layers <paramref name="a"/> and <paramref name="b"/> ignore each other (contacts, triggers, controller moves), or not.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31) throw new ArgumentOutOfRangeException(nameof(a), a, "layers are 0..31");
        if ((uint)b > 31) throw new ArgumentOutOfRangeException(nameof(b), b, "layers are 0..31");
        if (ignore)
        {
            _ignoredLayers[a] |= 1u << b;
            _ignoredLayers[b] |= 1u << a;
        }
        else
        {
            _ignoredLayers[a] &= ~(1u << b);
            _ignoredLayers[b] &= ~(1u << a);
        }
        // Contacts kept from before the change would go on pushing.
        for (var i = 0; i < _bodies.Count; i++)
        {
            var layer = _bodies[i].Node.Layer;
            if (layer != a && layer != b) continue;
            _bodies[i].Jitter.ClearContactCache();
            if (_bodies[i].IsSimulated) _bodies[i].Jitter.SetActivationState(true);
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b) =>
        (uint)a <= 31 && (uint)b <= 31 && (_ignoredLayers[a] & (1u << b)) != 0;

    /// <summary>The layers colliding with <paramref name="layer"/>, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => (uint)layer > 31 ? 0 : (int)~_ignoredLayers[layer];

    internal bool LayersCollide(int a, int b) => (_ignoredLayers[a] & (1u << b)) == 0;

    private bool AnyLayersIgnored()
    {
        var any = 0u;
        for (var i = 0; i < _ignoredLayers.Length; i++) any |= _ignoredLayers[i];
        return any != 0;
    }

    /// <summary>Where each step's stages are timed, if anywhere (a diagnostic; null by default).</summary>
    public PhysicsStageTimes? StageTimes { get; set; }

    public override void FixedStep()
    {
        if (_disposed) return;
        // The last step's grid answers the queries until this step moves the triggers.
        _triggerGrid.Clear();
        var times = StageTimes;
        times?.BeginStep();
        SyncToPhysics();
        times?.Lap(PhysicsStage.BodyMoves);
        var dt = Time.FixedDeltaTime * World.Time.TimeScale;
        if (dt > 0) _jitter.Step(dt, MultiThreaded);
        times?.Lap(PhysicsStage.Simulation);
        SyncFromPhysics();
        times?.Lap(PhysicsStage.PoseReadback);
        UpdateTriggers(times);
        UpdateCollisions();
        times?.Lap(PhysicsStage.Collisions);
    }

    public override void Shutdown() => Dispose();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _jitter.Dispose();
    }

    // ---- registration (setup paths) ----

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.Body is not null) return;
        if (c.Id < 0) c.Id = _nextColliderId++;
        var body = GetOrCreateBody(c.Node);
        c.Body = body;
        body.Colliders.Add(c);
        BuildShape(c);
        if (c.IsTrigger) AddTrigger(c);
        else AddSolid(c);
        ColliderCount++;
        if (body.Rigidbody is not null) ApplyRigidbody(body);
    }

    internal void RemoveCollider(Collider c)
    {
        var body = c.Body;
        if (body is null) return;
        if (c.Shape is not null && !_disposed) WakeAround(c.Shape);
        var shape = c.Shape;
        DropShape(c);
        c.KeptShape = _disposed ? null : shape;
        RemoveTrigger(c);
        RemoveSolid(c);
        body.Colliders.Remove(c);
        c.Body = null;
        c.GeometryDirty = false;
        ColliderCount--;
        if (body.IsEmpty) ReleaseEmptyBody(body);
        else if (body.Rigidbody is not null) ApplyRigidbody(body);
    }

    private void ReleaseEmptyBody(PhysicsBody body)
    {
        // A node hidden (not destroyed) keeps its body for when it is shown again.
        if (!_disposed && body.Node.IsAlive && !body.Node.ActiveInHierarchy) ParkBody(body);
        else RemoveBody(body);
    }

    /// <summary>
    /// Takes an emptied body of a hidden node out of the step (it has no shapes, so nothing meets
    /// it) but keeps it, and its node's entry, for the node's colliders to come back to.
    /// </summary>
    private void ParkBody(PhysicsBody body)
    {
        RemoveJointsOf(body);
        Unlist(body);
        var j = body.Jitter;
        j.ClearContactCache();
        // Out of the step while kept; a rigid body coming back sets its motion again. Velocities
        // first: a static body refuses them.
        if (j.MotionType == MotionType.Static) return;
        j.Velocity = JVector.Zero;
        j.AngularVelocity = JVector.Zero;
        j.MotionType = MotionType.Static;
    }

    /// <summary>A hidden node's collider was destroyed: a body kept for it is let go.</summary>
    internal void ForgetParkedBody(Node node)
    {
        if (_disposed || !_bodyByNode.TryGetValue(node, out var body) || body.ListIndex >= 0 || !body.IsEmpty) return;
        _bodyByNode.Remove(node);
        _jitter.Remove(body.Jitter);
    }

    /// <summary>Puts a body in the step, synced with its node at <paramref name="version"/>.</summary>
    private void List(PhysicsBody body, int version)
    {
        var index = _bodies.Count;
        if (_bodySlots.Length == index) Array.Resize(ref _bodySlots, index * 2);
        _bodySlots[index] = new BodySlot { Node = body.Node, SyncedVersion = version };
        body.ListIndex = index;
        _bodies.Add(body);
    }

    private void Unlist(PhysicsBody body)
    {
        var index = body.ListIndex;
        body.KeptVersion = _bodySlots[index].SyncedVersion;
        var lastIndex = _bodies.Count - 1;
        var last = _bodies[lastIndex];
        _bodies[index] = last;
        _bodySlots[index] = _bodySlots[lastIndex];
        last.ListIndex = index;
        _bodies.RemoveAt(lastIndex);
        _bodySlots[lastIndex] = default;
        body.ListIndex = -1;
    }

    // Each listed body's node and the transform version last copied, by the body's place in the
    // list: the step's look for moved nodes walks this array and reads only the nodes, not the bodies.
    private BodySlot[] _bodySlots = new BodySlot[64];

    private struct BodySlot
    {
        public Node Node;
        public int SyncedVersion;
    }

    /// <summary>The transform version a listed body was last synced at (see <see cref="PhysicsBody.SyncedVersion"/>).</summary>
    internal ref int SyncedVersionAt(int listIndex) => ref _bodySlots[listIndex].SyncedVersion;

    internal void OnTriggerFlagChanged(Collider c)
    {
        if (c.IsTrigger)
        {
            RemoveSolid(c);
            AddTrigger(c);
        }
        else
        {
            RemoveTrigger(c);
            AddSolid(c);
        }
        var shape = c.Shape;
        if (shape is null) return;
        var body = c.Body!;
        // A solid shape turned trigger leaves the simulation's tree; a trigger turned solid joins
        // it, and the broad phase then looks at its pairs afresh.
        if (c.IsTrigger) WakeAround(shape);
        DropShape(c);
        c.Shape = shape;
        AttachShape(c, shape);
        // Moving the shape on or off the body must not change what the body weighs.
        if (body.Rigidbody is { IsKinematic: false } rb) SetMassInertia(body, rb.Mass);
        body.Jitter.ClearContactCache();
        WakeAround(shape);
    }

    /// <summary>Wakes sleeping bodies near a shape whose contact rules changed, so they notice.</summary>
    private void WakeAround(ColliderShape shape)
    {
        _wakeHits.Clear();
        var box = shape.WorldBoundingBox;
        _jitter.DynamicTree.Query(_wakeHits, in box);
        for (var i = 0; i < _wakeHits.Count; i++)
            if (_wakeHits[i] is ColliderShape s && s.Owner.Body is { IsSimulated: true } b)
                b.Jitter.SetActivationState(true);
        _wakeHits.Clear();
    }

    private readonly List<IDynamicTreeProxy> _wakeHits = new();

    /// <summary>Shape settings changed: the shape is remade now, so queries see it at once.</summary>
    internal void OnGeometryDirty(Collider c)
    {
        if (c.Body is not null) RebuildShape(c);
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        if (_disposed || rb.Body is not null) return;
        var body = GetOrCreateBody(rb.Node);
        if (body.Rigidbody is not null && !ReferenceEquals(body.Rigidbody, rb))
        {
            World.Log.Warning($"node '{rb.Node.Name}' has two rigid bodies; the second one is ignored");
            return;
        }
        body.Rigidbody = rb;
        rb.Body = body;
        ApplyRigidbody(body);
        if (!rb.IsKinematic)
        {
            body.Jitter.Velocity = rb.PendingVelocity.ToJ();
            body.Jitter.AngularVelocity = rb.PendingAngularVelocity.ToJ();
        }
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var body = rb.Body;
        if (body is null) return;
        RemoveJointsOf(body);
        body.Rigidbody = null;
        rb.Body = null;
        if (body.IsEmpty) { ReleaseEmptyBody(body); return; }
        var j = body.Jitter;
        // Velocities first: a static body refuses them.
        j.Velocity = JVector.Zero;
        j.AngularVelocity = JVector.Zero;
        j.MotionType = MotionType.Static;
    }

    /// <summary>Copies a rigid body's settings onto its simulated body.</summary>
    internal void ApplyRigidbody(PhysicsBody body)
    {
        var rb = body.Rigidbody;
        if (rb is null) return;
        var j = body.Jitter;
        j.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AffectedByGravity = rb.UseGravity;
        var step = Time.FixedDeltaTime;
        j.Damping = (Math.Clamp(rb.Drag * step, 0f, 1f), Math.Clamp(rb.AngularDrag * step, 0f, 1f));
        if (!rb.IsKinematic) SetMassInertia(body, rb.Mass);
        j.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        j.SetActivationState(true);
    }

    private PhysicsBody GetOrCreateBody(Node node)
    {
        if (_bodyByNode.TryGetValue(node, out var body))
        {
            if (body.ListIndex < 0)
            {
                // A kept body comes back where its node is now.
                body.Jitter.Position = node.Position.ToJ();
                body.Jitter.Orientation = node.Rotation.ToJ();
                List(body, node.TransformVersion);
            }
            return body;
        }
        var j = _jitter.CreateRigidBody();
        j.MotionType = MotionType.Static;
        j.Position = node.Position.ToJ();
        j.Orientation = node.Rotation.ToJ();
        body = new PhysicsBody(this, node, j, _nextBodyId++);
        List(body, node.TransformVersion);
        _bodyByNode.Add(node, body);
        return body;
    }

    private void RemoveBody(PhysicsBody body)
    {
        RemoveJointsOf(body);
        Unlist(body);
        _bodyByNode.Remove(body.Node);
        if (!_disposed) _jitter.Remove(body.Jitter);
    }

    private void BuildShape(Collider c)
    {
        var body = c.Body!;
        var scale = c.Node.LossyScale;
        var shape = c.KeptShape;
        c.KeptShape = null;
        // A kept shape was made from the same settings unless they (or the scale) changed since.
        if (shape is null || c.GeometryDirty || scale != c.BuiltScale)
        {
            var inner = c.CreateShape(Collider.Abs(scale));
            var offset = (c.Center * scale).ToJ();
            shape = new ColliderShape(c, inner, offset);
        }
        c.Shape = shape;
        c.BuiltScale = scale;
        c.GeometryDirty = false;
        AttachShape(c, shape);
    }

    /// <summary>A solid's shape goes on its Jitter2 body; a trigger's is kept off it (see <see cref="ColliderShape.Detached"/>) and placed at the body's pose.</summary>
    private void AttachShape(Collider c, ColliderShape shape)
    {
        var body = c.Body!;
        var j = body.Jitter;
        if (c.IsTrigger)
        {
            shape.Detached = true;
            ref var data = ref j.Data;
            Place(shape, data.Orientation, data.Position);
            body.DetachedShapes++;
            return;
        }
        shape.Detached = false;
        j.AddShape(shape, body.IsSimulated ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
    }

    private void DropShape(Collider c)
    {
        var shape = c.Shape;
        var body = c.Body;
        if (shape is null || body is null) return;
        if (shape.Detached)
        {
            shape.Detached = false;
            body.DetachedShapes--;
        }
        else if (!_disposed) body.Jitter.RemoveShape(shape, body.IsSimulated ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
        c.Shape = null;
        ForgetTriggerShape(c);
    }

    /// <summary>
    /// Mass and inertia of a dynamic body from all its colliders' shapes, scaled to
    /// <paramref name="mass"/>, the way Jitter2 sets them from a body's own shapes: the triggers
    /// kept off the body weigh as they did when they were on it.
    /// </summary>
    private static void SetMassInertia(PhysicsBody body, float mass)
    {
        var j = body.Jitter;
        if (body.DetachedShapes == 0)
        {
            if (j.Shapes.Count > 0) j.SetMassInertia(mass);
            else j.SetMassInertia(JSymmetricMatrix.Identity, mass);
            return;
        }
        var inertia = JSymmetricMatrix.Zero;
        var total = 0f;
        var colliders = body.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].Shape is not { } shape) continue;
            shape.CalculateMassInertia(out var shapeInertia, out _, out var shapeMass);
            inertia += shapeInertia;
            total += shapeMass;
        }
        if (!(total > 0f) || !JSymmetricMatrix.Inverse(inertia, out var inverse))
        {
            j.SetMassInertia(JSymmetricMatrix.Identity, mass);
            return;
        }
        // Scaled as Jitter2 scales a body's inertia to a new mass: by the old mass over the new.
        inverse = JSymmetricMatrix.Multiply(inverse, 1f / (1f / total * mass));
        j.SetMassInertia(inverse, 1f / mass, setAsInverse: true);
    }

    private void RebuildShape(Collider c)
    {
        DropShape(c);
        BuildShape(c);
        if (c.Body!.Rigidbody is not null) ApplyRigidbody(c.Body);
    }

    // ---- per step ----

    private void SyncToPhysics()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            ref var slot = ref _bodySlots[i];
            var node = slot.Node;
            var version = node.TransformVersion;
            if (version == slot.SyncedVersion) continue;
            slot.SyncedVersion = version;
            var body = _bodies[i];
            var scale = node.LossyScale;
            var colliders = body.Colliders;
            for (var k = 0; k < colliders.Count; k++)
                if (colliders[k].BuiltScale != scale) RebuildShape(colliders[k]);
            MoveBody(body, node);
        }
        SyncJoints();
    }

    /// <summary>Moves a collider's body to its node at once (a controller's move is seen by the next query).</summary>
    internal void SyncBodyNow(Collider c)
    {
        var body = c.Body;
        if (body is null) return;
        var node = body.Node;
        if (node.TransformVersion == body.SyncedVersion) return;
        body.SyncedVersion = node.TransformVersion;
        MoveBody(body, node);
    }

    /// <summary>
    /// Places a body at its node. The pose is written straight into the body, each of its solid
    /// shapes is re-inserted in the broad-phase tree only when it left its enlarged box there (see
    /// <see cref="ColliderShape.Refit"/>), where the pose setters re-insert on every move, and its
    /// triggers' shapes, kept out of the tree, only get their new boxes. What else the setters do
    /// is done here too: saved contacts are dropped and the bodies concerned woken. A turn of a
    /// body whose inertia matters (dynamic, with a solid collider or a joint) still goes through
    /// the setters, which turn its inertia too.
    /// </summary>
    private void MoveBody(PhysicsBody body, Node node)
    {
        var j = body.Jitter;
        var position = node.Position.ToJ();
        var orientation = node.Rotation.ToJ();
        ref var data = ref j.Data;
        var turned = data.Orientation != orientation;
        var motionType = j.MotionType;
        // Read once, and only for a body that moves in the step: whether it has a solid collider or
        // a joint decides both the turn below and whether it may sleep where it is put.
        var turnsFreely = motionType != MotionType.Static && TurnsFreely(body);
        if (turned && motionType == MotionType.Dynamic && !turnsFreely)
        {
            j.Position = position;
            j.Orientation = orientation;
            PlaceDetached(body);
            return;
        }
        var motion = position - data.Position;
        if (!turned && motion.Equals(JVector.Zero)) return;
        data.Position = position;
        if (turned) data.Orientation = orientation;
        // Only solid shapes are on the Jitter2 body: one without them holds no contact.
        if (body.SolidColliders > 0 && j.Contacts.Count > 0) j.ClearContactCache();
        if (motionType != MotionType.Static)
        {
            if (!turnsFreely || !StaysWherePlaced(j, motionType)) j.SetActivationState(true);
            else if (j.IsActive) j.SetActivationState(false);
        }
        else
        {
            var connections = j.Connections;
            for (var i = 0; i < connections.Count; i++) connections[i].SetActivationState(true);
        }
        var tree = _jitter.DynamicTree;
        var colliders = body.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var shape = colliders[i].Shape;
            if (shape is null) continue;
            if (shape.Detached) Place(shape, data.Orientation, data.Position);
            else shape.Refit(tree, motion);
        }
    }

    private void PlaceDetached(PhysicsBody body)
    {
        if (body.DetachedShapes == 0) return;
        ref var data = ref body.Jitter.Data;
        var colliders = body.Colliders;
        for (var i = 0; i < colliders.Count; i++)
            if (colliders[i].Shape is { Detached: true } shape) Place(shape, data.Orientation, data.Position);
    }

    /// <summary>
    /// Whether a body only follows its node (a script-moved trigger volume): no speed, no gravity,
    /// no force waiting, only triggers and no joint. A simulation step would leave it exactly
    /// where it was put, so it sleeps instead of being stepped; a velocity, force or impulse given
    /// to it wakes it, and its next move looks again. Whether it turns freely is the caller's part.
    /// </summary>
    private static bool StaysWherePlaced(RigidBody j, MotionType motionType)
    {
        ref var data = ref j.Data;
        if (!data.Velocity.Equals(JVector.Zero) || !data.AngularVelocity.Equals(JVector.Zero)) return false;
        if (motionType == MotionType.Dynamic && j.AffectedByGravity) return false;
        return j.Force.Equals(JVector.Zero) && j.Torque.Equals(JVector.Zero);
    }

    /// <summary>Only triggers and no joint: nothing pushes on the body, so its inertia is never read.</summary>
    private static bool TurnsFreely(PhysicsBody body) => body.SolidColliders == 0 && body.Jitter.Constraints.Count == 0;

    private void SyncFromPhysics()
    {
        // Only awake bodies moved in the step, and the simulation keeps them apart: most bodies
        // sleep (triggers at rest where their nodes put them, statics), and are not read at all.
        // Each awake body is written on its own, so the order they come in makes no difference.
        var awake = _jitter.RigidBodies.Active;
        for (var i = 0; i < awake.Length; i++)
        {
            var j = awake[i];
            if (j.Tag is not PhysicsBody body || body.ListIndex < 0 || !body.IsSimulated) continue;
            var node = body.Node;
            // Most awake bodies did not move in the step (triggers that follow their nodes):
            // writing their pose again would only mark their nodes' transforms changed.
            ref var data = ref j.Data;
            var position = data.Position.ToV();
            var moved = false;
            if (node.Position != position) { node.Position = position; moved = true; }
            if (!body.Rigidbody!.FreezeRotation)
            {
                var rotation = data.Orientation.ToQ();
                if (node.Rotation != rotation) { node.Rotation = rotation; moved = true; }
            }
            body.SyncedVersion = node.TransformVersion;
            // The simulation keeps the boxes of the shapes it holds; those of the triggers kept off
            // it follow here.
            if (moved) PlaceDetached(body);
        }
    }

    /// <summary>Rejects pairs the simulation must not resolve: triggers (handled by our own overlap pass), ignored layers, jointed bodies.</summary>
    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            // Triggers' shapes are kept out of the tree; this only guards the rule should one get in.
            if (ca.IsTrigger || cb.IsTrigger) return false;
            if (!owner.LayersCollide(ca.Node.Layer, cb.Node.Layer)) return false;
            return !owner.IsJointIgnoredPair(ca.Body, cb.Body);
        }
    }
}
