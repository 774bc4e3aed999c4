using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Arena.Engine.Physics;

/// <summary>
/// The queries' share of the triggers. Triggers are not in the simulation's broad-phase tree (see
/// <see cref="ColliderShape.Detached"/>): a query that reports them takes its candidates from the
/// trigger grid the last step built (the cells a ray passes through, or a box covers), plus the
/// triggers changed since then, or from the whole trigger list before any step; then a box or
/// slab test on each candidate's world box and the same exact test the tree makes on its leaves,
/// at the trigger body's pose. Queries that skip triggers (the character controller's) take none.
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

    /// <summary>Takes one trigger, by its index in the trigger list, offered to a query.</summary>
    private interface ITriggerCandidate
    {
        void Visit(int index);
    }

    /// <summary>Hands the grid's entries to a query's visitor, leaving out the triggers changed since the grid was built.</summary>
    private struct FromGrid<TVisitor>(PhysicsWorld owner, TVisitor visitor) : IGridVisitor where TVisitor : struct, ITriggerCandidate
    {
        public TVisitor Visitor = visitor;

        public void Visit(int entry)
        {
            var c = owner._triggerGrid.ShapeOf(entry).Owner;
            if (c.StaleStamp == owner._gridStamp || c.TriggerIndex < 0) return;
            Visitor.Visit(c.TriggerIndex);
        }
    }

    /// <summary>The triggers whose boxes may meet the segment, each once.</summary>
    private void TriggersAlongRay<TVisitor>(in JVector origin, in JVector direction, float length, ref TVisitor visitor)
        where TVisitor : struct, ITriggerCandidate
    {
        if (!_triggerGrid.IsBuilt)
        {
            for (var i = 0; i < _triggers.Count; i++) visitor.Visit(i);
            return;
        }
        var grid = new FromGrid<TVisitor>(this, visitor);
        _triggerGrid.RankedAlongRay(origin, direction, length, ref grid);
        visitor = grid.Visitor;
        VisitStale(ref visitor);
    }

    /// <summary>The triggers whose boxes may overlap <paramref name="box"/>, each once.</summary>
    private void TriggersInBox<TVisitor>(in JBoundingBox box, ref TVisitor visitor) where TVisitor : struct, ITriggerCandidate
    {
        if (!_triggerGrid.IsBuilt)
        {
            for (var i = 0; i < _triggers.Count; i++) visitor.Visit(i);
            return;
        }
        var grid = new FromGrid<TVisitor>(this, visitor);
        _triggerGrid.RankedOverlapping(box, ref grid);
        visitor = grid.Visitor;
        VisitStale(ref visitor);
    }

    private void VisitStale<TVisitor>(ref TVisitor visitor) where TVisitor : struct, ITriggerCandidate
    {
        for (var i = 0; i < _staleTriggers.Count; i++)
        {
            var index = _staleTriggers[i].TriggerIndex;
            if (index >= 0) visitor.Visit(index);
        }
    }

    /// <summary>The nearest trigger a ray hits, or every one (into the world's collected hits).</summary>
    private struct RayTriggers(PhysicsWorld owner, JVector origin, JVector direction, float maxDistance, float best, bool collect) : ITriggerCandidate
    {
        public float Best = best;
        public Collider? Found;
        public JVector Normal;

        public void Visit(int index)
        {
            var reach = collect ? maxDistance : MathF.Min(maxDistance, Best);
            if (!SegmentMeets(owner._triggerBoxes[index], origin, direction, Finite(reach), SlabSlack)) return;
            var c = owner._triggers[index];
            if (c.Shape is not { } shape || !owner.TriggerAccepts(c) || !RayCastTrigger(shape, origin, direction, out var normal, out var lambda)) return;
            // A ray starting inside a collider does not hit it.
            if (!(lambda > 0f) || lambda > maxDistance) return;
            if (collect)
            {
                owner._collectHits.Add(new RaycastHit(owner._collectOrigin + owner._collectDirection * lambda,
                    FacingNormal(normal.ToV(), owner._collectDirection), lambda, c));
                return;
            }
            if (lambda >= Best) return;
            Best = lambda;
            Found = c;
            Normal = normal;
        }
    }

    /// <summary>The nearest trigger hit in front of the origin within <paramref name="maxDistance"/>, when nearer than <paramref name="best"/> (which it then becomes).</summary>
    private bool RaycastTriggers(in JVector origin, in JVector direction, float maxDistance, ref float best, out Collider? found, out JVector foundNormal)
    {
        found = null;
        foundNormal = default;
        if (!_queryTriggers) return false;
        var visitor = new RayTriggers(this, origin, direction, maxDistance, best, collect: false);
        TriggersAlongRay(origin, direction, MathF.Min(maxDistance, best), ref visitor);
        if (visitor.Found is null) return false;
        best = visitor.Best;
        found = visitor.Found;
        foundNormal = visitor.Normal;
        return true;
    }

    /// <summary>Every trigger the ray hits, added to <see cref="_collectHits"/> unsorted.</summary>
    private void CollectTriggerRayHits(in JVector origin, in JVector direction, float maxDistance)
    {
        if (!_queryTriggers) return;
        var visitor = new RayTriggers(this, origin, direction, maxDistance, float.PositiveInfinity, collect: true);
        TriggersAlongRay(origin, direction, maxDistance, ref visitor);
    }

    /// <summary>The first trigger a swept sphere touches, with the same acceptance as the tree's sweep.</summary>
    private struct SphereCastTriggersVisitor(PhysicsWorld owner, SupportPrimitives.Sphere sphere, float radius, JVector origin,
        JVector direction, float maxDistance, float best) : ITriggerCandidate
    {
        public float Best = best;
        public Collider? Found;
        public int FoundIndex = int.MaxValue;
        public JVector Point;
        public JVector Normal;

        public void Visit(int index)
        {
            var reach = MathF.Min(maxDistance, Best);
            if (!SegmentMeets(owner._triggerBoxes[index], origin, direction, reach, radius + SlabSlack)) return;
            var c = owner._triggers[index];
            if (c.Shape is not { } shape || !owner.TriggerAccepts(c)) return;
            ref var data = ref c.Body!.Jitter.Data;
            if (!NarrowPhase.Sweep(sphere, shape, JQuaternion.Identity, data.Orientation, origin, data.Position, direction, JVector.Zero,
                    out _, out var pointB, out var normal, out var lambda))
                return;
            if (lambda > maxDistance || lambda > Best) return;
            // The candidates come in the grid's order: of triggers touched at the same distance
            // the first in the trigger list wins, as when every trigger was looked at in turn; at
            // the distance of what the tree found, the tree's hit stays.
            if (lambda == Best && (Found is null || index > FoundIndex)) return;
            if (!owner.SweepAccepts(new DynamicTree.SweepCastResult { Entity = shape, Lambda = lambda, Normal = normal, PointB = pointB })) return;
            Best = lambda;
            Found = c;
            FoundIndex = index;
            Point = pointB;
            Normal = normal;
        }
    }

    /// <summary>The first trigger a swept sphere touches within <paramref name="maxDistance"/>, when sooner than <paramref name="best"/> (which it then becomes); the same acceptance as the tree's sweep.</summary>
    /// <remarks>The candidates are the triggers in the grid's cells under the box the sweep covers, up to what the tree found.</remarks>
    private bool SphereCastTriggers(float radius, in JVector origin, in JVector direction, float maxDistance, ref float best,
        out Collider? found, out JVector foundPoint, out JVector foundNormal)
    {
        found = null;
        foundPoint = default;
        foundNormal = default;
        if (!_queryTriggers) return false;
        var visitor = new SphereCastTriggersVisitor(this, SupportPrimitives.CreateSphere(radius), radius, origin, direction, maxDistance, best);
        var reach = MathF.Min(maxDistance, best);
        var end = origin + direction * Finite(reach);
        var grow = new JVector(radius + SlabSlack);
        var swept = new JBoundingBox(JVector.Min(origin, end) - grow, JVector.Max(origin, end) + grow);
        TriggersInBox(swept, ref visitor);
        if (visitor.Found is null) return false;
        best = visitor.Best;
        found = visitor.Found;
        foundPoint = visitor.Point;
        foundNormal = visitor.Normal;
        return true;
    }

    /// <summary>Triggers overlapping a probe shape.</summary>
    private struct OverlapTriggersVisitor<TShape>(PhysicsWorld owner, TShape probe, JBoundingBox box, JQuaternion orientation, JVector position,
        List<Collider> results, bool stopAtFirst) : ITriggerCandidate where TShape : RigidBodyShape
    {
        public void Visit(int index)
        {
            if (stopAtFirst && results.Count > 0) return;
            if (JBoundingBox.Disjoint(box, owner._triggerBoxes[index])) return;
            var c = owner._triggers[index];
            if (c.Shape is not { } shape || !owner.TriggerAccepts(c)) return;
            ref var data = ref c.Body!.Jitter.Data;
            if (ShapeOverlap.Overlap(probe, shape, orientation, data.Orientation, position, data.Position)) results.Add(c);
        }
    }

    /// <summary>Triggers overlapping the probe, added to <paramref name="results"/>.</summary>
    private void OverlapTriggers<TShape>(TShape probe, in JBoundingBox box, in JQuaternion orientation, in JVector position,
        List<Collider> results, bool stopAtFirst) where TShape : RigidBodyShape
    {
        if (!_queryTriggers || (stopAtFirst && results.Count > 0)) return;
        var visitor = new OverlapTriggersVisitor<TShape>(this, probe, box, orientation, position, results, stopAtFirst);
        TriggersInBox(box, ref visitor);
    }
}
