namespace Arena.Engine.Tweening;

/// <summary>
/// A handle to a sequence: tweens and callbacks placed on one timeline that plays as a tween of
/// its own (delay, loops, ease, callbacks, kill). Build it in the frame it is made (or while it
/// is paused and has not started); a tween placed in it leaves the running list and is driven by
/// the sequence from then on. Like <see cref="Tween"/>, an ended sequence's handle is inactive.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween _tween;

    internal Sequence(TweenCore core) => _tween = new Tween(core);

    public static implicit operator Tween(Sequence s) => s._tween;

    public bool IsActive => _tween.IsActive;

    public bool IsPlaying => _tween.IsPlaying;

    /// <summary>Seconds of one pass: the end of its last child, callback or interval.</summary>
    public float Duration => _tween.Duration;

    public float Elapsed => _tween.Elapsed;

    public int CompletedLoops => _tween.CompletedLoops;

    /// <summary>Places <paramref name="tween"/> after everything placed so far.</summary>
    public Sequence Append(Tween tween)
    {
        if (Building() is { } s) Place(s, s.Duration, tween, nameof(Append));
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at the start time of the last tween appended or inserted, so both run together.</summary>
    public Sequence Join(Tween tween)
    {
        if (Building() is { } s) Place(s, s.LastJoinStart, tween, nameof(Join));
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds into the sequence.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        if (Building() is not { } s) return this;
        if (time < 0 || float.IsNaN(time)) throw new ArgumentOutOfRangeException(nameof(time), time, "must be >= 0");
        Place(s, time, tween, nameof(Insert));
        return this;
    }

    /// <summary>Adds <paramref name="seconds"/> of nothing at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (Building() is not { } s) return this;
        if (seconds < 0 || float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "must be >= 0");
        s.Duration += seconds;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence reaches its current end (forward passes only).</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Building() is { } s) s.AddEntry(s.Duration, null, callback);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence reaches <paramref name="time"/> (forward passes only).</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Building() is not { } s) return this;
        if (time < 0 || float.IsNaN(time)) throw new ArgumentOutOfRangeException(nameof(time), time, "must be >= 0");
        s.AddEntry(time, null, callback);
        return this;
    }

    public Sequence SetEase(Ease ease) { _tween.SetEase(ease); return this; }

    public Sequence SetDelay(float seconds) { _tween.SetDelay(seconds); return this; }

    public Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart) { _tween.SetLoops(loops, loopType); return this; }

    public Sequence SetUpdate(bool realtime) { _tween.SetUpdate(realtime); return this; }

    public Sequence SetTarget(object? target) { _tween.SetTarget(target); return this; }

    public Sequence OnComplete(Action? callback) { _tween.OnComplete(callback); return this; }

    public Sequence OnUpdate(Action? callback) { _tween.OnUpdate(callback); return this; }

    public Sequence OnKill(Action? callback) { _tween.OnKill(callback); return this; }

    public Sequence Pause() { _tween.Pause(); return this; }

    public Sequence Play() { _tween.Play(); return this; }

    public void Kill(bool complete = false) => _tween.Kill(complete);

    public void Complete() => _tween.Complete();

    private TweenCore? Building()
    {
        var s = _tween.Live;
        if (s is null) return null;
        if (s.Started) throw new InvalidOperationException("a sequence cannot change once it has started playing");
        return s;
    }

    private static void Place(TweenCore sequence, float time, Tween tween, string what)
    {
        var child = tween.Live ?? throw new ArgumentException($"{what}: the tween has already ended", nameof(tween));
        if (ReferenceEquals(child, sequence)) throw new ArgumentException($"{what}: a sequence cannot contain itself", nameof(tween));
        if (child.Nested) throw new ArgumentException($"{what}: the tween is already in a sequence", nameof(tween));
        if (child.Started || child.Elapsed > 0 || child.DelayLeft < child.Delay)
            throw new ArgumentException($"{what}: the tween has already started; place tweens in the frame they are made", nameof(tween));
        if (child.Loops < 0)
        {
            // An endless child would make the sequence endless and its later entries unreachable.
            sequence.System.World.Log.Warning($"{what}: an endlessly looping tween plays once inside a sequence");
            child.Loops = 1;
        }
        sequence.LastJoinStart = time;
        sequence.AddEntry(time, child, null);
    }

    public bool Equals(Sequence other) => _tween.Equals(other._tween);

    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);

    public override int GetHashCode() => _tween.GetHashCode();

    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);

    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
