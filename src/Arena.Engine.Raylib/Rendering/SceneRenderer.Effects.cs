/*
 * Builds effect geometry on the CPU for each camera from the lists Collect filled. DrawEffects
 * goes through particles, trails, lines and beams in that order, skipping layers outside the
 * camera's mask. Particles become billboards; the rest are cut into segments that Ribbon turns
 * towards the eye and Vertex emits. Positions stay in engine space until Ribbon or the billboard
 * call converts them, so eyeWorld must be in engine space while view is already in GL space.
 */
using System.Numerics;
using Arena.Engine.Effects;
using Arena.Engine.Rendering;
using Arena.Engine.Raylib.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Material = Raylib_cs.Material;
using BlendMode = Arena.Engine.Rendering.BlendMode;

namespace Arena.Engine.Raylib.Rendering;

/// <summary>
/// Particles, trails, lines and beams: camera-facing geometry drawn without writing depth.
/// </summary>
internal sealed partial class SceneRenderer
{
    private void DrawEffects(Camera3D view, int mask, Vector3 eyeWorld)
    {
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < _particles.Count; i++)
        {
            var ps = _particles[i];
            if (!Layers.Contains(mask, ps.Node.Layer)) continue;
            // Without a material texture the particles use _dot, and without a material the tint
            // is white, which leaves their own colour unchanged.
            var texture = ps.Material?.MainTexture is { } t ? Resolve(t, null) : _dot;
            var tint = ps.Material?.Color ?? Color.White;
            var additive = ps.Material?.BlendMode == BlendMode.Additive;
            // Set once around the whole system, since changing the blend mode flushes raylib's
            // batch; EndBlendMode returns to alpha blending.
            if (additive) BeginBlendMode(Raylib_cs.BlendMode.Additive);
            DrawCounters.Draws++;
            var particles = ps.Particles;
            for (var k = 0; k < particles.Length; k++)
            {
                var p = particles[k];
                var age = p.NormalizedAge;
                var c = Multiply(ps.ColorAt(age), tint);
                DrawBillboard(view, texture, Handedness.ToGl(p.Position), p.Size * ps.SizeFactorAt(age), RaylibColors.From(c));
            }
            if (additive) EndBlendMode();
        }
        for (var i = 0; i < _trails.Count; i++)
        {
            var t = _trails[i];
            if (!Layers.Contains(mask, t.Node.Layer)) continue;
            DrawCounters.Draws++;
            Rlgl.Begin(DrawMode.Triangles);
            var n = t.PositionCount;
            // n points make n - 1 segments. Neighbours share a point with its width and colour, so
            // both run on smoothly.
            for (var k = 0; k < n - 1; k++)
            {
                // Index 0 is the oldest point: the trail's end.
                var a = t.AgeFraction(k);
                var b = t.AgeFraction(k + 1);
                Ribbon(t.GetPosition(k), t.GetPosition(k + 1), t.WidthAt(a), t.WidthAt(b), t.ColorAt(a), t.ColorAt(b), eyeWorld);
            }
            Rlgl.End();
        }
        for (var i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            if (!Layers.Contains(mask, l.Node.Layer)) continue;
            DrawCounters.Draws++;
            Rlgl.Begin(DrawMode.Triangles);
            var n = l.PositionCount;
            for (var k = 0; k < n - 1; k++)
            {
                // Width and colour follow the point's index, not the distance along the line: 5
                // points give 0, 0.25, 0.5, 0.75 and 1, however unevenly they are spaced.
                var a = (float)k / (n - 1);
                var b = (float)(k + 1) / (n - 1);
                Ribbon(l.GetWorldPosition(k), l.GetWorldPosition(k + 1), l.WidthAt(a), l.WidthAt(b), l.ColorAt(a), l.ColorAt(b), eyeWorld);
            }
            Rlgl.End();
        }
        for (var i = 0; i < _beams.Count; i++)
        {
            var beam = _beams[i];
            if (!Layers.Contains(mask, beam.Node.Layer)) continue;
            DrawBeam(beam, eyeWorld);
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void DrawBeam(BeamEffect beam, Vector3 eye)
    {
        const int Segments = 24;
        var width = beam.CurrentWidth;
        if (width <= 0f) return;
        var from = beam.StartPoint;
        var to = beam.EndPoint;
        var axis = to - from;
        // Ends closer than 0.0001 units are skipped, since normalizing so short an axis would give
        // no usable direction.
        if (axis.LengthSquared() < 1e-8f) return;
        var side = Vector3.Cross(Vector3.Normalize(axis), Vector3.UnitY);
        // A beam along the vertical has almost no cross product with UnitY, so any horizontal
        // direction serves for the wobble.
        if (side.LengthSquared() < 1e-6f) side = Vector3.UnitX;
        side = Vector3.Normalize(side);
        var core = beam.Color with { A = 1f };
        var glow = beam.Color;
        DrawCounters.Draws++;
        Rlgl.Begin(DrawMode.Triangles);
        var previous = from;
        for (var s = 1; s <= Segments; s++)
        {
            var t = (float)s / Segments;
            // The second sine is practically zero at both ends and 1 in the middle, which pins the
            // beam to its end points. At t = 0.5 and Time 0 the offset is sin(9), about 0.41,
            // times Wobble.
            var wave = MathF.Sin(t * 18f + beam.Time * 25f) * MathF.Sin(t * MathF.PI) * beam.Wobble;
            var point = from + axis * t + side * wave;
            Ribbon(previous, point, width, width, glow, glow, eye);
            // The core follows the same path over the glow at 35% of its width, 0.07 for a width
            // of 0.2, with full alpha.
            Ribbon(previous, point, width * 0.35f, width * 0.35f, core, core, eye);
            previous = point;
        }
        Rlgl.End();
    }

    /// <summary>A camera-facing quad from <paramref name="a"/> to <paramref name="b"/> (engine space), inside Rlgl.Begin(Triangles).</summary>
    private static void Ribbon(Vector3 a, Vector3 b, float wa, float wb, Color ca, Color cb, Vector3 eye)
    {
        var along = b - a;
        var toEye = eye - (a + b) * 0.5f;
        // Perpendicular to both the segment and the line to the eye, so the quad shows its full
        // width. It vanishes when the segment has no length or points straight at the eye, and
        // nothing is drawn then.
        var side = Vector3.Cross(along, toEye);
        var len = side.Length();
        if (len < 1e-6f) return;
        side /= len;
        var a0 = Handedness.ToGl(a - side * (wa * 0.5f));
        var a1 = Handedness.ToGl(a + side * (wa * 0.5f));
        var b0 = Handedness.ToGl(b - side * (wb * 0.5f));
        var b1 = Handedness.ToGl(b + side * (wb * 0.5f));
        var c0 = RaylibColors.From(ca);
        var c1 = RaylibColors.From(cb);
        // Two triangles share the diagonal a0 to b1; each end has one colour, so the blend runs
        // along the segment.
        Vertex(a0, c0); Vertex(b0, c1); Vertex(b1, c1);
        Vertex(a0, c0); Vertex(b1, c1); Vertex(a1, c0);
    }

    /// <summary>
    /// The colour goes first because Rlgl gives each vertex the colour current at that moment.
    /// </summary>
    private static void Vertex(Vector3 p, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
