using System.Numerics;

namespace Arena.Engine.Tweening;

/// <summary>
/// Makes tweens in the current world. A tween starts by itself in the next tween step (after the
/// components' Update of the frame it is made in, or of the next frame when made later), reading
/// its start value then; its target is the node or the object given, which
/// <see cref="Kill(object, bool)"/> finds it by. Ease defaults to OutQuad. Main thread only.
/// </summary>
public static class Tweens
{
    private static readonly WorldLocal<TweenSystem> Systems = new(static () => World.RequireCurrent().GetOrAddSystem<TweenSystem>());

    /// <summary>The tween system of the current world (made on first use).</summary>
    public static TweenSystem System => Systems.Value;

    // ---- position ----

    public static Tween Move(Node node, Vector3 end, float duration) => Position(node, end, duration, -1, false);

    public static Tween MoveX(Node node, float end, float duration) => Position(node, new Vector3(end, 0, 0), duration, 0, false);

    public static Tween MoveY(Node node, float end, float duration) => Position(node, new Vector3(0, end, 0), duration, 1, false);

    public static Tween MoveZ(Node node, float end, float duration) => Position(node, new Vector3(0, 0, end), duration, 2, false);

    public static Tween LocalMove(Node node, Vector3 end, float duration) => Position(node, end, duration, -1, true);

    public static Tween LocalMoveX(Node node, float end, float duration) => Position(node, new Vector3(end, 0, 0), duration, 0, true);

    public static Tween LocalMoveY(Node node, float end, float duration) => Position(node, new Vector3(0, end, 0), duration, 1, true);

    public static Tween LocalMoveZ(Node node, float end, float duration) => Position(node, new Vector3(0, 0, end), duration, 2, true);

    /// <summary>
    /// Moves the node's world position to <paramref name="end"/> in <paramref name="jumps"/> hops of
    /// height <paramref name="power"/> above the straight path (each hop a parabola); it lands exactly on the end.
    /// </summary>
    public static Tween Jump(Node node, Vector3 end, float power, int jumps, float duration) => JumpCore(node, end, power, jumps, duration, false);

    public static Tween LocalJump(Node node, Vector3 end, float power, int jumps, float duration) => JumpCore(node, end, power, jumps, duration, true);

    // ---- rotation and scale ----

    /// <summary>Turns the world rotation to Euler angles <paramref name="endEuler"/> (degrees); the default mode turns each axis the short way.</summary>
    public static Tween Rotate(Node node, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        RotationCore(node, endEuler, duration, mode, false);

    /// <summary>Turns the local rotation; <see cref="RotateMode.FastBeyond360"/> turns through the whole difference (720 spins twice).</summary>
    public static Tween LocalRotate(Node node, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        RotationCore(node, endEuler, duration, mode, true);

    public static Tween Scale(Node node, Vector3 end, float duration)
    {
        var c = Rent(TweenKind.Scale, duration, node);
        c.To = new Vector4(end, 0);
        return new Tween(c);
    }

    public static Tween Scale(Node node, float end, float duration) => Scale(node, new Vector3(end), duration);

    /// <summary>
    /// Shakes the local position around where it starts: <paramref name="vibrato"/> swings per second,
    /// each turned up to <paramref name="randomness"/> degrees from straight back, at most
    /// <paramref name="strength"/> per axis, shrinking to nothing with <paramref name="fadeOut"/>;
    /// it ends back at the start.
    /// </summary>
    public static Tween ShakePosition(Node node, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        if (vibrato < 1) vibrato = 1;
        var c = Rent(TweenKind.Shake, duration, node);
        c.ShakeStrength = strength;
        c.ShakeVibrato = vibrato;
        c.ShakeRandomness = Math.Clamp(randomness, 0f, 180f);
        c.ShakeFadeOut = fadeOut;
        c.Ease = Ease.Linear;
        c.Local = true;
        return new Tween(c);
    }

    public static Tween ShakePosition(Node node, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        ShakePosition(node, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    // ---- values through a getter and a setter ----

    /// <summary>Tweens a value read by <paramref name="getter"/> (at start) and written by <paramref name="setter"/> each step. Set a target to kill it by object.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = System.Rent(TweenKind.Float, duration);
        c.GetFloat = getter;
        c.SetFloat = setter;
        c.To = new Vector4(end, 0, 0, 0);
        return new Tween(c);
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = System.Rent(TweenKind.Vector3, duration);
        c.GetVector = getter;
        c.SetVector = setter;
        c.To = new Vector4(end, 0);
        return new Tween(c);
    }

    public static Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = System.Rent(TweenKind.Color, duration);
        c.GetColor = getter;
        c.SetColor = setter;
        c.To = new Vector4(end.R, end.G, end.B, end.A);
        return new Tween(c);
    }

    // ---- timing ----

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (scaled, or real with <paramref name="realtime"/>).</summary>
    public static Tween DelayedCall(float delay, Action callback, bool realtime = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var c = System.Rent(TweenKind.Interval, delay);
        c.CompleteCallback = callback;
        c.Realtime = realtime;
        c.Ease = Ease.Linear;
        return new Tween(c);
    }

    /// <summary>A new empty sequence; it plays from the next tween step unless paused.</summary>
    public static Sequence Sequence() => new(System.Rent(TweenKind.Sequence, 0f));

    // ---- killing ----

    /// <summary>
    /// Ends every tween whose target is <paramref name="target"/> (and every sequence holding one)
    /// without completing them, unless <paramref name="complete"/>. Returns how many ended.
    /// </summary>
    public static int Kill(object target, bool complete = false) =>
        World.Current is null ? 0 : System.Kill(target, complete);

    public static bool IsTweening(object target) => World.Current is not null && System.IsTweening(target);

    public static void KillAll()
    {
        if (World.Current is not null) System.KillAll();
    }

    private static TweenCore Rent(TweenKind kind, float duration, Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var c = System.Rent(kind, duration);
        c.SetTarget(node);
        return c;
    }

    private static Tween Position(Node node, Vector3 end, float duration, int axis, bool local)
    {
        var c = Rent(TweenKind.Position, duration, node);
        c.To = new Vector4(end, 0);
        c.Axis = axis;
        c.Local = local;
        return new Tween(c);
    }

    private static Tween JumpCore(Node node, Vector3 end, float power, int jumps, float duration, bool local)
    {
        var c = Rent(TweenKind.Jump, duration, node);
        c.To = new Vector4(end, 0);
        c.JumpPower = power;
        c.JumpCount = Math.Max(1, jumps);
        c.Local = local;
        return new Tween(c);
    }

    private static Tween RotationCore(Node node, Vector3 endEuler, float duration, RotateMode mode, bool local)
    {
        var c = Rent(TweenKind.Rotation, duration, node);
        c.To = new Vector4(endEuler, 0);
        c.RotateMode = mode;
        c.Local = local;
        return new Tween(c);
    }
}
