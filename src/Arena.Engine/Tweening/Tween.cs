namespace Arena.Engine.Tweening;

/// <summary>
/// A handle to a running tween (or sequence). Settings are chained: <c>Tweens.Move(n, p, 1).SetEase(Ease.Linear).OnComplete(done)</c>.
/// Once the tween has ended (completed or killed) its handle is inactive: every setter does
/// nothing, queries answer "not playing", so a handle kept in a field is always safe to use.
/// Settings apply before the tween starts; change them in the frame it is made. Main thread only.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore? Core;
    internal readonly int Version;

    internal Tween(TweenCore core)
    {
        Core = core;
        Version = core.Version;
    }

    internal TweenCore? Live => Core is not null && Core.Version == Version && !Core.Killed ? Core : null;

    /// <summary>The tween exists: not yet completed or killed.</summary>
    public bool IsActive => Live is not null;

    /// <summary>Active and not paused (also while waiting out its delay).</summary>
    public bool IsPlaying => Live is { } c && (c.Nested ? Root(c).Playing : c.Playing);

    /// <summary>Whether it sits in a sequence (and is driven by it).</summary>
    public bool IsNested => Live is { Nested: true };

    /// <summary>Seconds of one pass.</summary>
    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Seconds played since the delay ended, over all passes.</summary>
    public float Elapsed => Live?.Elapsed ?? 0f;

    public int CompletedLoops => Live?.CompletedLoops ?? 0;

    public object? Target => Live?.Target;

    /// <summary>The ease of the tween's progress; <see cref="Ease.Unset"/> restores the default.</summary>
    public Tween SetEase(Ease ease)
    {
        if (Live is { } c) c.Ease = ease != Ease.Unset ? ease : c.Kind == TweenKind.Sequence ? Ease.Linear : Easing.DefaultEase;
        return this;
    }

    /// <summary>Seconds to wait before starting (once, not per loop).</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is not { } c) return this;
        if (seconds < 0 || float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a delay must be >= 0");
        RequireUnstarted(c, nameof(SetDelay));
        c.Delay = c.DelayLeft = seconds;
        return this;
    }

    /// <summary><paramref name="loops"/> passes in all (0 counts as 1); a negative count repeats for ever.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Live is not { } c) return this;
        RequireUnstarted(c, nameof(SetLoops));
        c.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        c.LoopType = loopType;
        return this;
    }

    /// <summary>The end value counts from the start value (end = start + given value).</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is not { } c) return this;
        RequireUnstarted(c, nameof(SetRelative));
        c.Relative = relative;
        return this;
    }

    /// <summary>With <paramref name="realtime"/> the tween runs on unscaled time, unaffected by the time scale.</summary>
    public Tween SetUpdate(bool realtime)
    {
        if (Live is { } c) c.Realtime = realtime;
        return this;
    }

    /// <summary>The object <see cref="Tweens.Kill(object, bool)"/> finds this tween by; a destroyed engine object ends it silently.</summary>
    public Tween SetTarget(object? target)
    {
        Live?.SetTarget(target);
        return this;
    }

    /// <summary>Called once when the tween completes (not when it is killed). Replaces an earlier one.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is { } c) c.CompleteCallback = callback;
        return this;
    }

    /// <summary>Called after every step that changed the value.</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (Live is { } c) c.UpdateCallback = callback;
        return this;
    }

    /// <summary>Called when the tween ends for any reason except its target being destroyed.</summary>
    public Tween OnKill(Action? callback)
    {
        if (Live is { } c) c.KillCallback = callback;
        return this;
    }

    public Tween Pause()
    {
        if (Live is { Nested: false } c) c.Playing = false;
        return this;
    }

    public Tween Play()
    {
        if (Live is { Nested: false, Completed: false } c) c.Playing = true;
        return this;
    }

    /// <summary>
    /// Ends the tween now. Without <paramref name="complete"/> the value stays where it is and the
    /// completion callback does not run; with it the tween jumps to its end and completes first.
    /// A tween inside a sequence is ended with its sequence.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (Live is not { } c) return;
        if (c.Nested)
        {
            c.System.World.Log.Warning("a tween inside a sequence cannot be killed on its own; kill the sequence");
            return;
        }
        if (complete) c.CompleteNow();
        c.End();
        c.System.CompactIfIdle();
    }

    /// <summary>Jumps to the end and completes.</summary>
    public void Complete() => Kill(true);

    private static TweenCore Root(TweenCore c)
    {
        while (c.Parent is not null) c = c.Parent;
        return c;
    }

    private static void RequireUnstarted(TweenCore c, string what)
    {
        if (c.Started || c.Nested)
            throw new InvalidOperationException($"{what} must be called before the tween starts or joins a sequence");
    }

    public bool Equals(Tween other) => ReferenceEquals(Core, other.Core) && Version == other.Version;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(Core, Version);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
