using System.Buffers;
using System.Numerics;

namespace Arena.Engine.Tweening;

/// <summary>
/// Runs a world's tweens once per frame, after the components' Update and the frame tasks.
/// Tweens are pooled and their update makes no allocations, so thousands can run every frame.
/// Tweens made during the sweep (in a callback) join from the next frame. Main thread only.
/// </summary>
public sealed class TweenSystem : WorldSystem
{
    private readonly List<TweenCore> _running = new();
    private readonly List<TweenCore> _added = new();
    private readonly Stack<TweenCore> _pool = new();
    private int _seed = 0x2545F491;
    private bool _sweeping;
    private int _callDepth;

    // Recycling waits while the sweep or a callback is on the stack: the tween being stepped or
    // completed must not be reset under it.
    private bool Busy => _sweeping || _callDepth > 0;

    /// <summary>Tweens and sequences running or waiting to start (nested ones not counted).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var c in _running) if (!c.Killed) n++;
            foreach (var c in _added) if (!c.Killed) n++;
            return n;
        }
    }

    public override void Update()
    {
        var time = World.Time;
        var scaled = time.FrameDeltaTime;
        var real = time.UnscaledDeltaTime;
        if (_added.Count > 0)
        {
            // Tweens moved into a sequence meanwhile are nested now and belong to it.
            for (var i = 0; i < _added.Count; i++)
                if (!_added[i].Nested) _running.Add(_added[i]);
            _added.Clear();
        }
        _sweeping = true;
        try
        {
            for (var i = 0; i < _running.Count; i++)
            {
                var core = _running[i];
                if (core.Killed) continue;
                core.Advance(core.Realtime ? real : scaled);
            }
        }
        finally
        {
            _sweeping = false;
        }
        Compact();
    }

    public override void Shutdown()
    {
        foreach (var c in _running) c.Killed = true;
        foreach (var c in _added) c.Killed = true;
        _added.Clear();
        Compact();
    }

    internal TweenCore Rent(TweenKind kind, float duration)
    {
        if (duration < 0 || float.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration must be >= 0");
        var core = _pool.Count > 0 ? _pool.Pop() : new TweenCore { System = this };
        core.InUse = true;
        core.Kind = kind;
        core.Duration = duration;
        core.Playing = true;
        core.Ease = kind == TweenKind.Sequence ? Ease.Linear : Easing.DefaultEase;
        core.Seed = _seed = (int)((uint)_seed * 747796405u + 2891336453u);
        _added.Add(core);
        return core;
    }

    internal Vector3[] RentPoints(int count) => ArrayPool<Vector3>.Shared.Rent(count);

    /// <summary>Runs a callback; a throwing one is logged and the tweens go on.</summary>
    internal void Call(Action callback)
    {
        _callDepth++;
        try { callback(); }
        catch (Exception e) { World.Log.Exception(e, "tween callback"); }
        finally { _callDepth--; }
    }

    /// <summary>Ends (without completing) every running tween whose target is <paramref name="target"/>, and every sequence holding one.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = KillIn(_running, target, complete);
        n += KillIn(_added, target, complete);
        if (!Busy) Compact();
        return n;
    }

    /// <summary>Whether a running tween (or a sequence holding one) animates <paramref name="target"/>.</summary>
    public bool IsTweening(object target)
    {
        foreach (var c in _running) if (!c.Killed && Involves(c, target)) return true;
        foreach (var c in _added) if (!c.Killed && Involves(c, target)) return true;
        return false;
    }

    /// <summary>Ends every tween without completing it.</summary>
    public void KillAll()
    {
        foreach (var c in _running) if (!c.Killed) c.End();
        foreach (var c in _added) if (!c.Killed) c.End();
        if (!Busy) Compact();
    }

    private static int KillIn(List<TweenCore> list, object target, bool complete)
    {
        var n = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Killed || c.Nested || !Involves(c, target)) continue;
            if (complete) c.CompleteNow();
            c.End();
            n++;
        }
        return n;
    }

    private static bool Involves(TweenCore c, object target)
    {
        if (ReferenceEquals(c.Target, target)) return true;
        if (c.Kind != TweenKind.Sequence) return false;
        foreach (var e in c.Entries)
            if (e.Tween is not null && Involves(e.Tween, target)) return true;
        return false;
    }

    internal void CompactIfIdle()
    {
        if (!Busy) Compact();
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _running.Count; read++)
        {
            var c = _running[read];
            if (c.Killed) { Recycle(c); continue; }
            _running[write++] = c;
        }
        if (write < _running.Count) _running.RemoveRange(write, _running.Count - write);
        for (var i = _added.Count - 1; i >= 0; i--)
        {
            var c = _added[i];
            if (!c.Killed) continue;
            _added.RemoveAt(i);
            if (!c.Nested) Recycle(c);
        }
    }

    private void Recycle(TweenCore core)
    {
        if (!core.InUse) return;
        if (core.Kind == TweenKind.Sequence)
            foreach (var e in core.Entries)
                if (e.Tween is not null) Recycle(e.Tween);
        if (core.ShakePoints is not null) ArrayPool<Vector3>.Shared.Return(core.ShakePoints);
        core.ShakePoints = null;
        core.Reset();
        _pool.Push(core);
    }
}
