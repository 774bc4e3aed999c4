using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Arena.Engine.Physics;

/// <summary>
/// The queries' share of the triggers. Triggers are not in the simulation's broad-phase tree (see
/// <see cref="ColliderShape.Detached"/>), so each query that reports them also walks the trigger
/// list: a box or slab test on each trigger's world box (kept side by side in one array), then the
/// same exact test the tree makes on its leaves, at the trigger body's pose. A walk of flat boxes
/// costs little next to what the tree would pay to keep every moving trigger in place between two
/// queries, and queries that skip triggers (the character controller's) walk nothing.
/// </summary>
public sealed partial class PhysicsWorld
{
    // Boxes are widened by this before the slab test, so rounding never drops a hit the exact test finds.
    private const float SlabSlack = 1e-4f;

    private bool TriggerAccepts(Collider c)
    {
        if (_queryExclude is not null && c.Node.IsChildOf(_queryExclude.Node)) return false;
        return (_queryMask & (1 << c.Node.Layer)) != 0;
    }

    /// <summary>Whether the segment from <paramref name="origin"/> along <paramref name="direction"/> up to <paramref name="length"/> meets <paramref name="box"/> grown by <paramref name="grow"/>.</summary>
    private static bool SegmentMeets(in JBoundingBox box, in JVector origin, in JVector direction, float length, float grow)
    {
        var near = 0f;
        var far = length;
        return Slab(box.Min.X - grow, box.Max.X + grow, origin.X, direction.X, ref near, ref far)
            && Slab(box.Min.Y - grow, box.Max.Y + grow, origin.Y, direction.Y, ref near, ref far)
            && Slab(box.Min.Z - grow, box.Max.Z + grow, origin.Z, direction.Z, ref near, ref far);
    }

    private static bool Slab(float min, float max, float origin, float direction, ref float near, ref float far)
    {
        if (MathF.Abs(direction) < 1e-12f) return origin >= min && origin <= max;
        var inverse = 1f / direction;
        var t0 = (min - origin) * inverse;
        var t1 = (max - origin) * inverse;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > near) near = t0;
        if (t1 < far) far = t1;
        return near <= far;
    }

    /// <summary>The ray against one trigger's shape, as the tree tests a leaf: in the body's frame, the normal turned back to world.</summary>
    private static bool RayCastTrigger(ColliderShape shape, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref var data = ref shape.Owner.Body!.Jitter.Data;
        var localDirection = JVector.ConjugatedTransform(direction, data.Orientation);
        var localOrigin = JVector.ConjugatedTransform(origin - data.Position, data.Orientation);
        var hit = shape.LocalRayCast(localOrigin, localDirection, out normal, out lambda);
        normal = JVector.Transform(normal, data.Orientation);
        return hit;
    }

    /// <summary>The nearest trigger hit in front of the origin within <paramref name="maxDistance"/>, when nearer than <paramref name="best"/> (which it then becomes).</summary>
    private bool RaycastTriggers(in JVector origin, in JVector direction, float maxDistance, ref float best, out Collider? found, out JVector foundNormal)
    {
        found = null;
        foundNormal = default;
        if (!_queryTriggers) return false;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var reach = MathF.Min(maxDistance, best);
            if (!SegmentMeets(_triggerBoxes[i], origin, direction, Finite(reach), SlabSlack)) continue;
            var c = _triggers[i];
            if (c.Shape is not { } shape || !TriggerAccepts(c) || !RayCastTrigger(shape, origin, direction, out var normal, out var lambda)) continue;
            // A ray starting inside a collider does not hit it.
            if (!(lambda > 0f) || lambda > maxDistance || lambda >= best) continue;
            best = lambda;
            found = c;
            foundNormal = normal;
        }
        return found is not null;
    }

    /// <summary>Every trigger the ray hits, added to <see cref="_collectHits"/> unsorted.</summary>
    private void CollectTriggerRayHits(in JVector origin, in JVector direction, float maxDistance)
    {
        if (!_queryTriggers) return;
        for (var i = 0; i < _triggers.Count; i++)
        {
            if (!SegmentMeets(_triggerBoxes[i], origin, direction, Finite(maxDistance), SlabSlack)) continue;
            var c = _triggers[i];
            if (c.Shape is not { } shape || !TriggerAccepts(c) || !RayCastTrigger(shape, origin, direction, out var normal, out var lambda)) continue;
            if (!(lambda > 0f) || lambda > maxDistance) continue;
            _collectHits.Add(new RaycastHit(_collectOrigin + _collectDirection * lambda, FacingNormal(normal.ToV(), _collectDirection), lambda, c));
        }
    }

    /// <summary>The first trigger a swept sphere touches within <paramref name="maxDistance"/>, when sooner than <paramref name="best"/> (which it then becomes); the same acceptance as the tree's sweep.</summary>
    private bool SphereCastTriggers(float radius, in JVector origin, in JVector direction, float maxDistance, ref float best,
        out Collider? found, out JVector foundPoint, out JVector foundNormal)
    {
        found = null;
        foundPoint = default;
        foundNormal = default;
        if (!_queryTriggers) return false;
        var sphere = SupportPrimitives.CreateSphere(radius);
        var rotation = JQuaternion.Identity;
        var still = JVector.Zero;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var reach = MathF.Min(maxDistance, best);
            if (!SegmentMeets(_triggerBoxes[i], origin, direction, reach, radius + SlabSlack)) continue;
            var c = _triggers[i];
            if (c.Shape is not { } shape || !TriggerAccepts(c)) continue;
            ref var data = ref c.Body!.Jitter.Data;
            if (!NarrowPhase.Sweep(sphere, shape, rotation, data.Orientation, origin, data.Position, direction, still,
                    out _, out var pointB, out var normal, out var lambda))
                continue;
            if (lambda > maxDistance || lambda >= best) continue;
            if (!SweepAccepts(new DynamicTree.SweepCastResult { Entity = shape, Lambda = lambda, Normal = normal, PointB = pointB })) continue;
            best = lambda;
            found = c;
            foundPoint = pointB;
            foundNormal = normal;
        }
        return found is not null;
    }

    /// <summary>Triggers overlapping the probe, added to <paramref name="results"/>.</summary>
    private void OverlapTriggers<TShape>(TShape probe, in JBoundingBox box, in JQuaternion orientation, in JVector position,
        List<Collider> results, bool stopAtFirst) where TShape : RigidBodyShape
    {
        if (!_queryTriggers || (stopAtFirst && results.Count > 0)) return;
        for (var i = 0; i < _triggers.Count; i++)
        {
            if (JBoundingBox.Disjoint(box, _triggerBoxes[i])) continue;
            var c = _triggers[i];
            if (c.Shape is not { } shape || !TriggerAccepts(c)) continue;
            ref var data = ref c.Body!.Jitter.Data;
            if (!NarrowPhase.Overlap(probe, shape, orientation, data.Orientation, position, data.Position)) continue;
            results.Add(c);
            if (stopAtFirst) return;
        }
    }
}
