/*
 * Reads a tween's start value and writes its value at a given progress. StartUp calls CaptureStart
 * once, before the first value is applied; it fills From and turns a relative To into an absolute
 * end. From then on GotoElapsed passes eased progress to ApplyValue, which works from those stored
 * values and writes through a setter or to the node. Rotations use RotationFrom and Change as
 * well, and shakes follow a list of points built at the start.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Arena.Engine.Tweening;

internal sealed partial class TweenCore
{
    /// <summary>
    /// Relative ends are added into To in place, so a second run would add the start twice; the
    /// Started flag prevents that. Interval and Sequence match no case, having no value to read.
    /// </summary>
    private void CaptureStart()
    {
        switch (Kind)
        {
            case TweenKind.Float:
                From = new Vector4(GetFloat!(), 0, 0, 0);
                if (Relative) To.X += From.X;
                break;
            case TweenKind.Vector3:
                From = new Vector4(GetVector!(), 0);
                if (Relative) To += From;
                break;
            case TweenKind.Color:
            {
                var c = GetColor!();
                From = new Vector4(c.R, c.G, c.B, c.A);
                if (Relative) To += From;
                break;
            }
            case TweenKind.Position:
            case TweenKind.Jump:
                From = new Vector4(Local ? Node!.LocalPosition : Node!.Position, 0);
                // A one-axis end has zeros elsewhere, so adding the start works for every case.
                if (Relative) To += From;
                break;
            case TweenKind.Scale:
                From = new Vector4(Node!.LocalScale, 0);
                if (Relative) To += From;
                break;
            case TweenKind.Rotation:
                CaptureRotation();
                break;
            case TweenKind.Shake:
                From = new Vector4(Node!.LocalPosition, 0);
                BuildShakePoints();
                break;
        }
    }

    private void CaptureRotation()
    {
        var node = Node!;
        RotationFrom = Local ? node.LocalRotation : node.Rotation;
        // The axis-add modes keep To as an angle to add, so RotationFrom is all they need; From
        // and Change serve the Euler modes only.
        if (RotateMode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd) return;
        var start = MathUtil.ToEuler(RotationFrom);
        From = new Vector4(start, 0);
        var end = Relative ? start + Xyz(To) : Xyz(To);
        var change = end - start;
        // Fast takes the short way on each axis: from 350 to 10 the difference is -340, which
        // wraps to 20. The other Euler mode keeps the full difference, so whole turns survive.
        if (RotateMode == RotateMode.Fast)
            change = new Vector3(Wrap180(change.X), Wrap180(change.Y), Wrap180(change.Z));
        Change = new Vector4(change, 0);
    }

    private void ApplyValue(float e)
    {
        switch (Kind)
        {
            case TweenKind.Float:
                SetFloat!(From.X + (To.X - From.X) * e);
                break;
            case TweenKind.Vector3:
                SetVector!(Xyz(From + (To - From) * e));
                break;
            case TweenKind.Color:
            {
                var v = From + (To - From) * e;
                SetColor!(new Color(v.X, v.Y, v.Z, v.W));
                break;
            }
            case TweenKind.Position:
                ApplyPosition(Xyz(From + (To - From) * e));
                break;
            case TweenKind.Jump:
            {
                var p = Xyz(From + (To - From) * e);
                // Each hop is a parabola over its share of the eased progress; the end lands exactly.
                var hops = e * JumpCount;
                // With two hops, e = 0.25 gives hops = 0.5 and phase 0.5, where 4 * 0.5 * 0.5 = 1
                // lifts by the full JumpPower.
                var phase = e >= 1f ? 0f : hops - MathF.Floor(hops);
                p.Y += JumpPower * 4f * phase * (1f - phase);
                ApplyPosition(p);
                break;
            }
            case TweenKind.Scale:
                Node!.LocalScale = Xyz(From + (To - From) * e);
                break;
            case TweenKind.Rotation:
                ApplyRotation(e);
                break;
            case TweenKind.Shake:
                Node!.LocalPosition = Xyz(From) + ShakeOffset(e);
                break;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void ApplyPosition(Vector3 p)
    {
        var node = Node!;
        if (Axis >= 0)
        {
            // The other two components are read afresh at each step, so separate tweens can drive
            // X and Y of one node together.
            var current = Local ? node.LocalPosition : node.Position;
            p = Axis switch
            {
                0 => current with { X = p.X },
                1 => current with { Y = p.Y },
                _ => current with { Z = p.Z },
            };
        }
        if (Local) node.LocalPosition = p;
        else node.Position = p;
    }

    /// <summary>
    /// Each step builds on the captured RotationFrom, not the node's current rotation, so rounding
    /// errors don't pile up.
    /// </summary>
    private void ApplyRotation(float e)
    {
        var node = Node!;
        Quaternion q;
        switch (RotateMode)
        {
            case RotateMode.WorldAxisAdd:
            {
                // The angles are scaled before conversion, so 720 degrees really makes two turns;
                // blending between end quaternions would lose them.
                var add = MathUtil.FromEuler(Xyz(To) * e);
                if (Local)
                {
                    // World-axis turn of a local rotation: conjugate by the parent's world rotation.
                    var parent = node.Parent?.Rotation ?? Quaternion.Identity;
                    q = Quaternion.Inverse(parent) * add * parent * RotationFrom;
                }
                else
                {
                    q = add * RotationFrom;
                }
                break;
            }
            case RotateMode.LocalAxisAdd:
                // Multiplying on the right turns about the node's own starting axes; the world
                // mode multiplies on the left.
                q = RotationFrom * MathUtil.FromEuler(Xyz(To) * e);
                break;
            default:
                q = MathUtil.FromEuler(Xyz(From + Change * e));
                break;
        }
        if (Local) node.LocalRotation = q;
        else node.Rotation = q;
    }

    private void BuildShakePoints()
    {
        // One point per vibration (vibrato per second), the last one back at the start. Each
        // direction is roughly opposite the previous one, turned by up to the randomness angle.
        var count = Math.Max(2, (int)MathF.Round(ShakeVibrato * Duration));
        // The rented array can be longer than asked, so ShakePointCount, not its length, marks the
        // end. Recycle returns it to the pool.
        ShakePoints = System.RentPoints(count);
        ShakePointCount = count;
        var rng = new ShakeRandom(Seed);
        var dir = rng.UnitVector();
        for (var i = 0; i < count - 1; i++)
        {
            if (i > 0)
            {
                var angle = (rng.Next01() * 2f - 1f) * ShakeRandomness * MathUtil.Deg2Rad;
                var axis = Vector3.Cross(dir, rng.UnitVector());
                // Nearly parallel vectors give a cross product too short to normalize, so the
                // direction is simply reversed.
                dir = axis.LengthSquared() > 1e-8f
                    ? Vector3.Transform(-dir, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle))
                    : -dir;
            }
            // Count is at least 2, so the divisor is never zero. Five points fade as 1, 0.75, 0.5,
            // 0.25, then the final zero.
            var fade = ShakeFadeOut ? 1f - (float)i / (count - 1) : 1f;
            ShakePoints[i] = dir * ShakeStrength * fade;
        }
        ShakePoints[count - 1] = Vector3.Zero;
    }

    /// <summary>
    /// Segment i runs from point i - 1 to point i, the first one from zero. With 5 points, e = 0.5
    /// scales to 2.5: halfway from points[1] to points[2].
    /// </summary>
    private Vector3 ShakeOffset(float e)
    {
        var points = ShakePoints!;
        var n = ShakePointCount;
        var scaled = e * n;
        // At e = 1 the scaled value equals n, one past the last index; the cap keeps the last
        // segment with local = 1, which yields the closing zero.
        var segment = Math.Min((int)scaled, n - 1);
        var local = scaled - segment;
        var previous = segment == 0 ? Vector3.Zero : points[segment - 1];
        return Vector3.Lerp(previous, points[segment], Math.Clamp(local, 0f, 1f));
    }

    /// <summary>
    /// The remainder keeps its sign and stays within 360 either way, so one correction is enough:
    /// 270 becomes -90, while 180 and -180 stay as they are.
    /// </summary>
    internal static float Wrap180(float degrees)
    {
        var d = degrees % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>A small deterministic generator (xorshift), so a shake needs no shared random state.</summary>
    private struct ShakeRandom(int seed)
    {
        /// <summary>
        /// Xorshift never leaves a zero state, so the lowest bit is forced on.
        /// </summary>
        private uint _state = (uint)seed | 1u;

        public float Next01()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            // 24 bits fit a float exactly, so the result can be 0 but never rounds up to 1.
            return (_state & 0xFFFFFF) / (float)0x1000000;
        }

        public Vector3 UnitVector()
        {
            // A uniform height with a uniform angle spreads directions evenly over the sphere; two
            // uniform angles would crowd the poles.
            var z = Next01() * 2f - 1f;
            var a = Next01() * MathF.PI * 2f;
            var r = MathF.Sqrt(1f - z * z);
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }
}
