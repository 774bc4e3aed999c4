using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Arena.Engine.Physics;

/// <summary>
/// Spatial queries. Layer masks select the colliders' node layers. Triggers are reported unless
/// the query says <see cref="QueryTriggerInteraction.Ignore"/> (or says UseGlobal while
/// <see cref="QueriesHitTriggers"/> is off). A ray or sphere that starts inside a collider does
/// not hit that collider. Disabled colliders and colliders on inactive nodes are never found;
/// moves made since the last physics step are seen by queries only after that collider's body is
/// next synchronised (call <see cref="SyncTransforms"/> to force it).
/// </summary>
public sealed partial class PhysicsWorld
{
    private DynamicTree.RayCastFilterPre _queryPre = null!;
    private DynamicTree.RayCastFilterPost _rayPostSkipInside = null!;
    private DynamicTree.RayCastFilterPost _rayPostCollect = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepPostSkipInside = null!;
    private readonly List<IDynamicTreeProxy> _queryHits = new();
    private readonly List<RaycastHit> _collectHits = new();
    private static readonly IComparer<RaycastHit> ByDistance = Comparer<RaycastHit>.Create(static (a, b) => a.Distance.CompareTo(b.Distance));
    private static readonly IComparer<Collider> ByCreation = Comparer<Collider>.Create(static (a, b) => a.Id.CompareTo(b.Id));

    // Query state read by the cached filter delegates (queries run on the main thread only).
    private int _queryMask;
    private bool _queryTriggers;
    private Collider? _queryExclude;
    private JVector _queryDirection;
    private Vector3 _collectOrigin;
    private Vector3 _collectDirection;

    private void InitQueries()
    {
        _queryPre = QueryAccepts;
        _rayPostSkipInside = static r => r.Lambda > 0f;
        _rayPostCollect = CollectRayHit;
        _sweepPre = QueryAccepts;
        _sweepPostSkipInside = SweepAccepts;
    }

    private bool QueryAccepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        var c = s.Owner;
        if (c.IsTrigger && !_queryTriggers) return false;
        if (_queryExclude is not null && c.Node.IsChildOf(_queryExclude.Node)) return false;
        return (_queryMask & (1 << c.Node.Layer)) != 0;
    }

    private bool SweepAccepts(DynamicTree.SweepCastResult r)
    {
        if (r.Lambda > 0f) return true;
        // Touching at the start: keep it only when the sweep heads into the surface, so a
        // controller resting on a floor can still walk away from it.
        var n = r.Normal;
        var facing = JVector.Dot(n, _queryDirection) > 0 ? -n : n;
        return JVector.Dot(facing, _queryDirection) < -1e-3f && _queryExclude is not null;
    }

    private bool CollectRayHit(DynamicTree.RayCastResult r)
    {
        if (r.Lambda > 0f && r.Entity is ColliderShape s)
        {
            var point = _collectOrigin + _collectDirection * r.Lambda;
            _collectHits.Add(new RaycastHit(point, FacingNormal(r.Normal.ToV(), _collectDirection), r.Lambda, s.Owner));
        }
        // Refusing every hit makes the tree test them all.
        return false;
    }

    private void BeginQuery(int layerMask, QueryTriggerInteraction triggers, Collider? exclude = null)
    {
        _queryMask = layerMask;
        _queryTriggers = triggers switch
        {
            QueryTriggerInteraction.Ignore => false,
            QueryTriggerInteraction.Collide => true,
            _ => QueriesHitTriggers,
        };
        _queryExclude = exclude;
    }

    private static Vector3 FacingNormal(Vector3 n, Vector3 direction)
    {
        var len = n.Length();
        if (len < 1e-12f) return -direction;
        n /= len;
        return Vector3.Dot(n, direction) > 0 ? -n : n;
    }

    private static bool Normalize(ref Vector3 direction)
    {
        var len = direction.Length();
        if (!(len > 1e-12f)) return false;
        direction /= len;
        return true;
    }

    /// <summary>Copies every node transform changed since the last step into the physics world now.</summary>
    public void SyncTransforms() => SyncToPhysics();

    /// <summary>The first collider hit by the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (_disposed || !Normalize(ref direction) || !(maxDistance > 0)) return false;
        BeginQuery(layerMask, triggers);
        var o = origin.ToJ();
        var d = direction.ToJ();
        var best = float.PositiveInfinity;
        Collider? found = null;
        if (_jitter.DynamicTree.RayCast(o, d, maxDistance, _queryPre, _rayPostSkipInside, out var proxy, out var normal, out var lambda)
            && proxy is ColliderShape s)
        {
            found = s.Owner;
            best = lambda;
        }
        if (RaycastTriggers(o, d, maxDistance, ref best, out var trigger, out var triggerNormal))
        {
            found = trigger;
            normal = triggerNormal;
        }
        if (found is null) return false;
        hit = new RaycastHit(origin + direction * best, FacingNormal(normal.ToV(), direction), best, found);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every collider the ray hits within <paramref name="maxDistance"/>, nearest first, into <paramref name="results"/> (cleared first). Returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (_disposed || !Normalize(ref direction) || !(maxDistance > 0)) return 0;
        BeginQuery(layerMask, triggers);
        _collectHits.Clear();
        _collectOrigin = origin;
        _collectDirection = direction;
        _jitter.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, _queryPre, _rayPostCollect, out _, out _, out _);
        CollectTriggerRayHits(origin.ToJ(), direction.ToJ(), maxDistance);
        _collectHits.Sort(ByDistance);
        results.AddRange(_collectHits);
        _collectHits.Clear();
        return results.Count;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/>; the first
    /// collider it touches within <paramref name="maxDistance"/>. Colliders the sphere overlaps at
    /// the start are not reported.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (_disposed || !Normalize(ref direction) || !(maxDistance > 0) || !(radius > 0)) return false;
        BeginQuery(layerMask, triggers);
        var o = origin.ToJ();
        var d = direction.ToJ();
        _queryDirection = d;
        var reach = Finite(maxDistance);
        var best = float.PositiveInfinity;
        Collider? found = null;
        if (_jitter.DynamicTree.SweepCastSphere(radius, in o, in d, reach, _sweepPre, _sweepPostSkipInside,
                out var proxy, out _, out var pointB, out var normal, out var lambda)
            && proxy is ColliderShape s)
        {
            found = s.Owner;
            best = lambda;
        }
        if (SphereCastTriggers(radius, o, d, reach, ref best, out var trigger, out var triggerPoint, out var triggerNormal))
        {
            found = trigger;
            pointB = triggerPoint;
            normal = triggerNormal;
        }
        if (found is null) return false;
        hit = new RaycastHit(pointB.ToV(), FacingNormal(normal.ToV(), direction), best, found);
        return true;
    }

    /// <summary>Sweeps a capsule (axis along Y turned by <paramref name="orientation"/>) for the character controller.</summary>
    internal bool CapsuleCast(Vector3 center, Quaternion orientation, float radius, float halfLength, Vector3 direction, float distance,
        int layerMask, Collider exclude, out RaycastHit hit)
    {
        hit = default;
        BeginQuery(layerMask, QueryTriggerInteraction.Ignore, exclude);
        var p = center.ToJ();
        var q = orientation.ToJ();
        var d = direction.ToJ();
        _queryDirection = d;
        if (!_jitter.DynamicTree.SweepCastCapsule(radius, halfLength, in q, in p, in d, distance, _sweepPre, _sweepPostSkipInside,
                out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        if (proxy is not ColliderShape s) return false;
        hit = new RaycastHit(pointB.ToV(), FacingNormal(normal.ToV(), direction), lambda, s.Owner);
        return true;
    }

    private CapsuleShape _probeCapsule = new(0.5f, 1f);

    /// <summary>
    /// Pushes an upright capsule out of the solid colliders it overlaps (or lies closer than
    /// <paramref name="skin"/> to), so that the sweeps of a move start from free space. Returns the
    /// corrected centre.
    /// </summary>
    internal Vector3 Depenetrate(Vector3 center, float radius, float halfLength, float skin, int layerMask, Collider exclude)
    {
        if (_probeCapsule.Radius != radius || _probeCapsule.Length != halfLength * 2f) _probeCapsule = new CapsuleShape(radius, halfLength * 2f);
        BeginQuery(layerMask, QueryTriggerInteraction.Ignore, exclude);
        var q = JQuaternion.Identity;
        for (var iteration = 0; iteration < 4; iteration++)
        {
            var reach = new Vector3(radius + skin, halfLength + radius + skin, radius + skin);
            var box = new JBoundingBox((center - reach).ToJ(), (center + reach).ToJ());
            _queryHits.Clear();
            _jitter.DynamicTree.Query(_queryHits, in box);
            var moved = false;
            for (var i = 0; i < _queryHits.Count; i++)
            {
                var proxy = _queryHits[i];
                if (!QueryAccepts(proxy)) continue;
                var s = (ColliderShape)proxy;
                var j = s.Owner.Body!.Jitter;
                var oq = j.Orientation;
                var op = j.Position;
                var p = center.ToJ();
                if (!NarrowPhase.Collision(_probeCapsule, s, q, oq, p, op, out _, out _, out var normal, out var penetration)) continue;
                if (penetration <= -skin) continue;
                center -= normal.ToV() * (penetration + skin);
                moved = true;
            }
            _queryHits.Clear();
            if (!moved) break;
        }
        return center;
    }

    private static float Finite(float distance) => float.IsFinite(distance) ? distance : 1e7f;

    /// <summary>Colliders overlapping the sphere, in creation order, into <paramref name="results"/> (cleared first). Returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.AllMask,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (_disposed || !(radius >= 0)) return 0;
        _probeSphere.Radius = MathF.Max(radius, 1e-5f);
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        return Overlap(_probeSphere, center, Quaternion.Identity, box, results, layerMask, triggers, stopAtFirst: false);
    }

    /// <summary>Colliders overlapping the box (half extents, orientation), in creation order. Returns the count.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results,
        int layerMask = Layers.AllMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (_disposed) return 0;
        return OverlapBoxCore(center, halfExtents, orientation, results, layerMask, triggers, stopAtFirst: false);
    }

    /// <summary>Whether any collider overlaps the box; used by grid scans.</summary>
    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Layers.AllMask,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (_disposed) return false;
        _checkResults.Clear();
        var found = OverlapBoxCore(center, halfExtents, orientation, _checkResults, layerMask, triggers, stopAtFirst: true) > 0;
        _checkResults.Clear();
        return found;
    }

    private readonly List<Collider> _checkResults = new();
    private readonly SphereShape _probeSphere = new(1f);
    private BoxShape _probeBox = new(1f);

    private int OverlapBoxCore(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results,
        int layerMask, QueryTriggerInteraction triggers, bool stopAtFirst)
    {
        var size = Collider.Abs(halfExtents) * 2f;
        size = Vector3.Max(size, new Vector3(1e-4f));
        if (_probeBox.Size.ToV() != size) _probeBox = new BoxShape(size.ToJ());
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        var h = size * 0.5f;
        var ext = new Vector3(
            MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
            MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
            MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        var box = new JBoundingBox((center - ext).ToJ(), (center + ext).ToJ());
        return Overlap(_probeBox, center, orientation, box, results, layerMask, triggers, stopAtFirst);
    }

    private int Overlap<TShape>(TShape probe, Vector3 center, Quaternion orientation, JBoundingBox box, List<Collider> results,
        int layerMask, QueryTriggerInteraction triggers, bool stopAtFirst) where TShape : RigidBodyShape
    {
        BeginQuery(layerMask, triggers);
        _queryHits.Clear();
        _jitter.DynamicTree.Query(_queryHits, in box);
        var pq = orientation.ToJ();
        var pp = center.ToJ();
        for (var i = 0; i < _queryHits.Count; i++)
        {
            var proxy = _queryHits[i];
            if (!QueryAccepts(proxy)) continue;
            var s = (ColliderShape)proxy;
            if (JBoundingBox.Disjoint(box, s.WorldBoundingBox)) continue;
            var j = s.Owner.Body!.Jitter;
            var q = j.Orientation;
            var p = j.Position;
            if (!ShapeOverlap.Overlap(probe, s, pq, q, pp, p)) continue;
            results.Add(s.Owner);
            if (stopAtFirst) break;
        }
        _queryHits.Clear();
        OverlapTriggers(probe, box, pq, pp, results, stopAtFirst);
        if (results.Count > 1) results.Sort(ByCreation);
        return results.Count;
    }
}
