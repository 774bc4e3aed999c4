using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Arena.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly object _contactLock = new();
    private readonly List<(Collider A, Collider B)> _contactsFound = new();
    private List<ContactPair> _solidPairs = new();
    private List<ContactPair> _previousSolidPairs = new();
    private HashSet<ulong> _solidKeys = new();
    private HashSet<ulong> _previousSolidKeys = new();

    /// <summary>Solid pairs in contact after the last physics step (at least one of them with a dynamic rigid body).</summary>
    public int ContactPairCount => _solidPairs.Count;

    /// <summary>
    /// Collision enter/exit by the difference between the contacts the simulation found this step
    /// and the last. A pair keeps its colliders, so a collider removed meanwhile still gets its exit.
    /// </summary>
    private void UpdateCollisions()
    {
        (_previousSolidPairs, _solidPairs) = (_solidPairs, _previousSolidPairs);
        (_previousSolidKeys, _solidKeys) = (_solidKeys, _previousSolidKeys);
        _solidPairs.Clear();
        _solidKeys.Clear();
        for (var i = 0; i < _contactsFound.Count; i++)
        {
            var (a, b) = _contactsFound[i];
            // A collider removed during the step is not in contact any more.
            if (a.Body is null || b.Body is null) continue;
            var lo = a.Id < b.Id ? a : b;
            var hi = ReferenceEquals(lo, a) ? b : a;
            var key = ((ulong)(uint)lo.Id << 32) | (uint)hi.Id;
            if (_solidKeys.Add(key)) _solidPairs.Add(new ContactPair(key, lo, hi));
        }
        _contactsFound.Clear();
        // Sleeping bodies are not tested by the simulation, yet they still touch.
        for (var i = 0; i < _previousSolidPairs.Count; i++)
        {
            var p = _previousSolidPairs[i];
            if (_solidKeys.Contains(p.Key) || p.A.Body is null || p.B.Body is null) continue;
            if (IsAwake(p.A.Body) || IsAwake(p.B.Body)) continue;
            if (p.A.Shape is null || p.B.Shape is null || JBoundingBox.Disjoint(p.A.Shape.WorldBoundingBox, p.B.Shape.WorldBoundingBox)) continue;
            _solidKeys.Add(p.Key);
            _solidPairs.Add(p);
        }

        for (var i = 0; i < _solidPairs.Count; i++)
        {
            var p = _solidPairs[i];
            if (_previousSolidKeys.Contains(p.Key)) continue;
            NotifyCollision(p.A, p.B, enter: true);
            NotifyCollision(p.B, p.A, enter: true);
        }
        for (var i = 0; i < _previousSolidPairs.Count; i++)
        {
            var p = _previousSolidPairs[i];
            if (_solidKeys.Contains(p.Key)) continue;
            NotifyCollision(p.A, p.B, enter: false);
            NotifyCollision(p.B, p.A, enter: false);
        }
    }

    private static bool IsAwake(PhysicsBody body) => body.IsSimulated && body.Jitter.IsActive;

    private void NotifyCollision(Collider self, Collider other, bool enter)
    {
        var node = self.Node;
        if (!node.IsAlive) return;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not ICollisionListener listener || !c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) listener.OnCollisionEnter(other);
                else listener.OnCollisionExit(other);
            }
            catch (Exception ex)
            {
                World.Log.Exception(ex, $"{c.GetType().Name}.OnCollision{(enter ? "Enter" : "Exit")} on '{node.Name}'");
            }
        }
    }

    /// <summary>Notes every solid contact the simulation resolves; may run on worker threads in a multi-threaded step.</summary>
    private sealed class ContactRecorder(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not ColliderShape a || shapeB is not ColliderShape b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            // The pair may have been accepted before a trigger flag or the layer matrix changed.
            if (ca.IsTrigger || cb.IsTrigger || !owner.LayersCollide(ca.Node.Layer, cb.Node.Layer)) return false;
            lock (owner._contactLock) owner._contactsFound.Add((ca, cb));
            return true;
        }
    }
}
