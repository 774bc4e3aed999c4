using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Arena.Engine.Physics;

/// <summary>
/// Whether two posed shapes overlap, answered in closed form for the primitive pairs triggers and
/// queries meet (spheres, boxes, capsules) and by the library's GJK for anything else. The closed
/// forms use the shapes exactly as the GJK sees them: the same support geometry, no extra margin
/// (the library adds none to these shapes). Touching is apart: a distance of exactly zero, or a
/// separating-axis gap of exactly zero across a face, is no overlap, which is the GJK's answer for
/// the aligned contacts that content makes most (faces and spheres meeting square on).
/// </summary>
internal static class ShapeOverlap
{
    /// <summary>What a shape is for the closed forms; <see cref="Other"/> goes to the GJK.</summary>
    internal enum Kind : byte { Other, Sphere, Capsule, Box }

    /// <summary>
    /// A primitive in its body's frame: centre, axes (orthonormal; a capsule runs along the
    /// second), box half extents, sphere or capsule radius, half length of a capsule's segment.
    /// </summary>
    internal struct Form
    {
        public Kind Kind;
        public JVector Center;
        public JMatrix Axes;
        public JVector HalfExtents;
        public float Radius;
        public float HalfLength;
        // Whether Axes differ from the body's own: most boxes lie in their body's axes and skip a product.
        public bool Turned;
    }

    // Slack on the box-box axis tests: when two edges are (nearly) parallel their cross product is
    // (nearly) zero and rounding alone could make it "separate" boxes that overlap.
    private const float ParallelSlack = 1e-6f;

    // How far from orthonormal a shape's transformation may be and still be read as a turn.
    private const float TurnTolerance = 1e-5f;

    /// <summary>
    /// Same question and arguments as <see cref="NarrowPhase.Overlap{TA,TB}(in TA, in TB, in JQuaternion, in JQuaternion, in JVector, in JVector)"/>:
    /// shape <paramref name="a"/> at <paramref name="pa"/> turned by <paramref name="qa"/>, likewise b.
    /// </summary>
    public static bool Overlap(RigidBodyShape a, RigidBodyShape b, in JQuaternion qa, in JQuaternion qb, in JVector pa, in JVector pb)
    {
        Unsafe.SkipInit(out Form probeA);
        Unsafe.SkipInit(out Form probeB);
        ref readonly var fa = ref Of(a, ref probeA);
        ref readonly var fb = ref Of(b, ref probeB);
        if (fa.Kind == Kind.Other || fb.Kind == Kind.Other) return NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
        return fa.Kind <= fb.Kind ? Test(fa, fb, qa, qb, pa, pb) : Test(fb, fa, qb, qa, pb, pa);
    }

    /// <summary>The form of a shape as the library would make it; <see cref="Kind.Other"/> for what the closed forms do not cover.</summary>
    internal static Form Describe(RigidBodyShape shape)
    {
        var form = new Form { Axes = JMatrix.Identity };
        var type = shape.GetType();
        // Exact types only: a derived shape may have another support map.
        if (type == typeof(SphereShape))
        {
            form.Kind = Kind.Sphere;
            form.Radius = Unsafe.As<SphereShape>(shape).Radius;
        }
        else if (type == typeof(BoxShape))
        {
            form.Kind = Kind.Box;
            form.HalfExtents = Unsafe.As<BoxShape>(shape).Size * 0.5f;
        }
        else if (type == typeof(CapsuleShape))
        {
            var c = Unsafe.As<CapsuleShape>(shape);
            form.Kind = Kind.Capsule;
            form.Radius = c.Radius;
            form.HalfLength = c.Length * 0.5f;
        }
        else if (type == typeof(TransformedShape) || type == typeof(ColliderShape))
        {
            // A turn and a shift keep a primitive what it is; a scale or shear does not.
            var t = Unsafe.As<TransformedShape>(shape);
            var m = t.Transformation;
            if (!IsTurn(m)) return form;
            form = Describe(t.OriginalShape);
            if (form.Kind == Kind.Other) return form;
            form.Center = JVector.Transform(form.Center, m) + t.Translation;
            form.Axes = JMatrix.Multiply(m, form.Axes);
            form.Turned |= !IsIdentity(m);
        }
        return form;
    }

    private static bool IsIdentity(in JMatrix m) =>
        m.M11 == 1f && m.M22 == 1f && m.M33 == 1f && m.M12 == 0f && m.M13 == 0f && m.M21 == 0f && m.M23 == 0f && m.M31 == 0f && m.M32 == 0f;

    private static bool IsTurn(in JMatrix m)
    {
        var mtm = JMatrix.TransposedMultiply(m, m);
        return MathF.Abs(mtm.M11 - 1f) < TurnTolerance && MathF.Abs(mtm.M22 - 1f) < TurnTolerance && MathF.Abs(mtm.M33 - 1f) < TurnTolerance
            && MathF.Abs(mtm.M12) < TurnTolerance && MathF.Abs(mtm.M13) < TurnTolerance && MathF.Abs(mtm.M23) < TurnTolerance
            && m.Determinant() > 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref readonly Form Of(RigidBodyShape shape, ref Form probe)
    {
        // A collider's shape carries its form from when it was made; query probes are bare
        // library shapes whose sizes are set in place, so theirs is read each time.
        if (shape is ColliderShape c) return ref c.Form;
        probe = Describe(shape);
        return ref probe;
    }

    private static bool Test(in Form a, in Form b, in JQuaternion qa, in JQuaternion qb, in JVector pa, in JVector pb)
    {
        var ca = pa + JVector.Transform(a.Center, qa);
        var cb = pb + JVector.Transform(b.Center, qb);
        switch (a.Kind)
        {
            case Kind.Sphere when b.Kind == Kind.Sphere:
            {
                var r = a.Radius + b.Radius;
                return (cb - ca).LengthSquared() < r * r;
            }
            case Kind.Sphere when b.Kind == Kind.Capsule:
            {
                Segment(b, qb, cb, out var b0, out var b1);
                var r = a.Radius + b.Radius;
                return PointSegmentDistanceSquared(ca, b0, b1) < r * r;
            }
            case Kind.Sphere:
            {
                Axes(b, qb, out var u);
                var local = JVector.TransposedTransform(ca - cb, u);
                return PointBoxDistanceSquared(local, b.HalfExtents) < a.Radius * a.Radius;
            }
            case Kind.Capsule when b.Kind == Kind.Capsule:
            {
                Segment(a, qa, ca, out var a0, out var a1);
                Segment(b, qb, cb, out var b0, out var b1);
                var r = a.Radius + b.Radius;
                return SegmentSegmentDistanceSquared(a0, a1, b0, b1) < r * r;
            }
            case Kind.Capsule:
            {
                Segment(a, qa, ca, out var a0, out var a1);
                Axes(b, qb, out var u);
                var l0 = JVector.TransposedTransform(a0 - cb, u);
                var l1 = JVector.TransposedTransform(a1 - cb, u);
                return SegmentBoxWithin(l0, l1, b.HalfExtents, a.Radius);
            }
            default:
            {
                Axes(a, qa, out var ua);
                Axes(b, qb, out var ub);
                return BoxesOverlap(ua, a.HalfExtents, ca, ub, b.HalfExtents, cb);
            }
        }
    }

    /// <summary>The form's axes in world space, one per column.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Axes(in Form f, in JQuaternion q, out JMatrix axes)
    {
        axes = JMatrix.CreateFromQuaternion(q);
        if (f.Turned) axes = JMatrix.Multiply(axes, f.Axes);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Segment(in Form f, in JQuaternion q, in JVector center, out JVector p0, out JVector p1)
    {
        var local = new JVector(f.Axes.M12, f.Axes.M22, f.Axes.M32) * f.HalfLength;
        var half = JVector.Transform(local, q);
        p0 = center - half;
        p1 = center + half;
    }

    private static float PointBoxDistanceSquared(in JVector p, in JVector e)
    {
        var dx = MathF.Max(MathF.Abs(p.X) - e.X, 0f);
        var dy = MathF.Max(MathF.Abs(p.Y) - e.Y, 0f);
        var dz = MathF.Max(MathF.Abs(p.Z) - e.Z, 0f);
        return dx * dx + dy * dy + dz * dz;
    }

    private static float PointSegmentDistanceSquared(in JVector p, in JVector s0, in JVector s1)
    {
        var d = s1 - s0;
        var dd = d.LengthSquared();
        var t = dd > 0f ? Math.Clamp(JVector.Dot(p - s0, d) / dd, 0f, 1f) : 0f;
        return (s0 + d * t - p).LengthSquared();
    }

    /// <summary>
    /// Squared distance between segments p0-p1 and q0-q1: the closest parameters are solved for
    /// on the infinite lines, clamped to the segments, the second re-solved for the clamped first
    /// and the first once more for that (which settles every case, parallel and point-like ones included).
    /// </summary>
    private static float SegmentSegmentDistanceSquared(in JVector p0, in JVector p1, in JVector q0, in JVector q1)
    {
        var d1 = p1 - p0;
        var d2 = q1 - q0;
        var r = p0 - q0;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = JVector.Dot(d2, r);
        float s, t;
        if (a <= 0f && e <= 0f) return r.LengthSquared();
        if (a <= 0f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = JVector.Dot(d1, r);
            if (e <= 0f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = JVector.Dot(d1, d2);
                var denom = a * e - b * b;
                // Parallel (or nearly): any s serves; the clamps below find the closest pair.
                s = denom > 1e-12f * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        return (p0 + d1 * s - (q0 + d2 * t)).LengthSquared();
    }

    /// <summary>
    /// Whether segment l0-l1 (in the box's frame) comes within <paramref name="radius"/> of the
    /// box of half extents <paramref name="e"/>. A segment missing the box is nearest to it at an
    /// end of the segment or at one of the box's edges, so those are all there is to measure.
    /// </summary>
    private static bool SegmentBoxWithin(in JVector l0, in JVector l1, in JVector e, float radius)
    {
        var grown = e + new JVector(radius, radius, radius);
        if (!SegmentMeetsBox(l0, l1, grown)) return false;
        if (SegmentMeetsBox(l0, l1, e)) return true;
        var r2 = radius * radius;
        if (PointBoxDistanceSquared(l0, e) < r2 || PointBoxDistanceSquared(l1, e) < r2) return true;
        for (var i = 0; i < 4; i++)
        {
            var sy = (i & 1) == 0 ? -e.Y : e.Y;
            var sz = (i & 2) == 0 ? -e.Z : e.Z;
            if (SegmentSegmentDistanceSquared(l0, l1, new JVector(-e.X, sy, sz), new JVector(e.X, sy, sz)) < r2) return true;
            var sx = (i & 1) == 0 ? -e.X : e.X;
            if (SegmentSegmentDistanceSquared(l0, l1, new JVector(sx, -e.Y, sz), new JVector(sx, e.Y, sz)) < r2) return true;
            sy = (i & 2) == 0 ? -e.Y : e.Y;
            if (SegmentSegmentDistanceSquared(l0, l1, new JVector(sx, sy, -e.Z), new JVector(sx, sy, e.Z)) < r2) return true;
        }
        return false;
    }

    /// <summary>Whether segment l0-l1 meets the centred box of half extents e: separating axes of the box's three faces and the segment crossed with them.</summary>
    private static bool SegmentMeetsBox(in JVector l0, in JVector l1, in JVector e)
    {
        var m = (l0 + l1) * 0.5f;
        var d = (l1 - l0) * 0.5f;
        var adx = MathF.Abs(d.X);
        if (MathF.Abs(m.X) >= e.X + adx) return false;
        var ady = MathF.Abs(d.Y);
        if (MathF.Abs(m.Y) >= e.Y + ady) return false;
        var adz = MathF.Abs(d.Z);
        if (MathF.Abs(m.Z) >= e.Z + adz) return false;
        adx += ParallelSlack;
        ady += ParallelSlack;
        adz += ParallelSlack;
        if (MathF.Abs(m.Y * d.Z - m.Z * d.Y) >= e.Y * adz + e.Z * ady) return false;
        if (MathF.Abs(m.Z * d.X - m.X * d.Z) >= e.X * adz + e.Z * adx) return false;
        if (MathF.Abs(m.X * d.Y - m.Y * d.X) >= e.X * ady + e.Y * adx) return false;
        return true;
    }

    /// <summary>Separating-axis test of two boxes (axes as matrix columns): the 3 + 3 face normals and the 9 edge crossings.</summary>
    private static bool BoxesOverlap(in JMatrix ua, in JVector ea, in JVector ca, in JMatrix ub, in JVector eb, in JVector cb)
    {
        // The turn from b's frame to a's (r[i, j] = a's axis i · b's axis j), and b's centre in a's frame.
        var r = JMatrix.TransposedMultiply(ua, ub);
        var t = JVector.TransposedTransform(cb - ca, ua);
        var a11 = MathF.Abs(r.M11); var a12 = MathF.Abs(r.M12); var a13 = MathF.Abs(r.M13);
        var a21 = MathF.Abs(r.M21); var a22 = MathF.Abs(r.M22); var a23 = MathF.Abs(r.M23);
        var a31 = MathF.Abs(r.M31); var a32 = MathF.Abs(r.M32); var a33 = MathF.Abs(r.M33);

        // a's faces
        if (MathF.Abs(t.X) >= ea.X + eb.X * a11 + eb.Y * a12 + eb.Z * a13) return false;
        if (MathF.Abs(t.Y) >= ea.Y + eb.X * a21 + eb.Y * a22 + eb.Z * a23) return false;
        if (MathF.Abs(t.Z) >= ea.Z + eb.X * a31 + eb.Y * a32 + eb.Z * a33) return false;
        // b's faces
        if (MathF.Abs(t.X * r.M11 + t.Y * r.M21 + t.Z * r.M31) >= ea.X * a11 + ea.Y * a21 + ea.Z * a31 + eb.X) return false;
        if (MathF.Abs(t.X * r.M12 + t.Y * r.M22 + t.Z * r.M32) >= ea.X * a12 + ea.Y * a22 + ea.Z * a32 + eb.Y) return false;
        if (MathF.Abs(t.X * r.M13 + t.Y * r.M23 + t.Z * r.M33) >= ea.X * a13 + ea.Y * a23 + ea.Z * a33 + eb.Z) return false;
        // Only the edge crossings get the slack: a face axis is never near zero, and without slack
        // there a gap of exactly zero separates, as it does for every other pair of shapes.
        a11 += ParallelSlack; a12 += ParallelSlack; a13 += ParallelSlack;
        a21 += ParallelSlack; a22 += ParallelSlack; a23 += ParallelSlack;
        a31 += ParallelSlack; a32 += ParallelSlack; a33 += ParallelSlack;
        // a's axis i crossed with b's axis j
        if (MathF.Abs(t.Z * r.M21 - t.Y * r.M31) >= ea.Y * a31 + ea.Z * a21 + eb.Y * a13 + eb.Z * a12) return false;
        if (MathF.Abs(t.Z * r.M22 - t.Y * r.M32) >= ea.Y * a32 + ea.Z * a22 + eb.X * a13 + eb.Z * a11) return false;
        if (MathF.Abs(t.Z * r.M23 - t.Y * r.M33) >= ea.Y * a33 + ea.Z * a23 + eb.X * a12 + eb.Y * a11) return false;
        if (MathF.Abs(t.X * r.M31 - t.Z * r.M11) >= ea.X * a31 + ea.Z * a11 + eb.Y * a23 + eb.Z * a22) return false;
        if (MathF.Abs(t.X * r.M32 - t.Z * r.M12) >= ea.X * a32 + ea.Z * a12 + eb.X * a23 + eb.Z * a21) return false;
        if (MathF.Abs(t.X * r.M33 - t.Z * r.M13) >= ea.X * a33 + ea.Z * a13 + eb.X * a22 + eb.Y * a21) return false;
        if (MathF.Abs(t.Y * r.M11 - t.X * r.M21) >= ea.X * a21 + ea.Y * a11 + eb.Y * a33 + eb.Z * a32) return false;
        if (MathF.Abs(t.Y * r.M12 - t.X * r.M22) >= ea.X * a22 + ea.Y * a12 + eb.X * a33 + eb.Z * a31) return false;
        if (MathF.Abs(t.Y * r.M13 - t.X * r.M23) >= ea.X * a23 + ea.Y * a13 + eb.X * a32 + eb.Y * a31) return false;
        return true;
    }
}
