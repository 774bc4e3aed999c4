using System.Buffers;
using System.Runtime.InteropServices;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Arena.Engine.Tweening;

/// <summary>
/// Runs a world's tweens once per frame, after the components' Update and the frame tasks.
/// Tweens are pooled and their update makes no allocations, so thousands can run every frame.
/// Tweens made during the sweep (in a callback) join from the next frame. Main thread only.
/// </summary>
public sealed class TweenSystem : WorldSystem
{
    // Every tween in use (top-level and nested) in the order it was made: the hot state in one
    // dense array, its object beside it. Made later means stepped later, so of two tweens on the
    // same value the newer one wins, as callers expect.
    private TweenState[] _states = new TweenState[64];
    private TweenCore[] _cores = new TweenCore[64];
    private int _count;
    private readonly Stack<TweenCore> _pool = new();
    private int _seed = 0x2545F491;
    private bool _sweeping;
    private bool _anyKilled;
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
            for (var i = 0; i < _count; i++)
                if (_states[i] is { Killed: false, Nested: false }) n++;
            return n;
        }
    }

    internal ref TweenState StateAt(int slot) => ref _states[slot];

    internal void NoteKilled() => _anyKilled = true;

    public override void Update()
    {
        var time = World.Time;
        var scaled = time.FrameDeltaTime;
        var real = time.UnscaledDeltaTime;
        // Tweens made during the sweep are appended past this mark and wait for the next frame.
        var count = _count;
        _sweeping = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                ref var s = ref _states[i];
                if (s.Killed || s.Nested || !s.Playing) continue;
                var dt = s.Realtime ? real : scaled;
                if (s.Fast != FastStep.None && TryFastStep(ref s, dt)) continue;
                _cores[i].Advance(dt);
            }
        }
        finally
        {
            _sweeping = false;
        }
        Compact();
    }

    /// <summary>
    /// Steps a started node tween that needs nothing but its value written: no update callback,
    /// its node alive and its own target, and not finishing this step (completion goes the long way).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryFastStep(ref TweenState s, float dt)
    {
        var node = s.Node!;
        if (s.UpdateCallback is not null || !ReferenceEquals(s.LiveTarget, node) || !node.IsAlive) return false;
        var elapsed = s.Elapsed + dt;
        var duration = s.Duration;
        float fraction;
        var loops = s.Loops;
        if (loops == 1)
        {
            if (elapsed >= duration) return false;
            fraction = elapsed / duration;
        }
        else
        {
            if (loops > 0 && elapsed >= duration * loops) return false;
            var passes = elapsed / duration;
            var loop = (int)passes;
            fraction = passes - loop;
            if (s.LoopType == LoopType.Yoyo && (loop & 1) == 1) fraction = 1f - fraction;
        }
        s.Elapsed = elapsed;
        var e = Easing.Evaluate(s.Ease, fraction);
        var from = new Vector3(s.From.X, s.From.Y, s.From.Z);
        var to = new Vector3(s.To.X, s.To.Y, s.To.Z);
        var value = from + (to - from) * e;
        switch (s.Fast)
        {
            case FastStep.LocalPosition: node.LocalPosition = value; break;
            case FastStep.Position: node.Position = value; break;
            default: node.LocalScale = value; break;
        }
        return true;
    }

    public override void Shutdown()
    {
        for (var i = 0; i < _count; i++) _states[i].Killed = true;
        _anyKilled = true;
        Compact();
    }

    internal TweenCore Rent(TweenKind kind, float duration)
    {
        if (duration < 0 || float.IsNaN(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration must be >= 0");
        var core = _pool.Count > 0 ? _pool.Pop() : new TweenCore { System = this };
        if (_count == _states.Length)
        {
            Array.Resize(ref _states, _count * 2);
            Array.Resize(ref _cores, _count * 2);
        }
        var slot = _count++;
        _states[slot] = TweenState.Fresh(kind, duration);
        _cores[slot] = core;
        core.Slot = slot;
        core.InUse = true;
        core.Seed = _seed = (int)((uint)_seed * 747796405u + 2891336453u);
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
        // The ended tweens go back to the pool at the end of the next sweep, which walks the whole
        // list anyway: a kill by target (a deleted object's) stays as cheap as its own tweens.
        if (_byTarget.Count == 0 || !_byTarget.TryGetValue(target, out var first)) return 0;
        // A tween made by a callback below joins the list past the mark and is not looked at.
        var count = _count;
        // The top-level tweens of the target's chain, by their places: they end in the order they
        // were made, as a walk of the whole list would meet them.
        Span<int> few = stackalloc int[16];
        int[]? rented = null;
        var slots = few;
        var found = 0;
        for (var c = first; c is not null; c = c.NextOfTarget)
        {
            var root = c;
            while (root.Parent is { } parent) root = parent;
            var slot = root.Slot;
            if (slot < 0 || slot >= count || _states[slot].Killed) continue;
            if (found == slots.Length)
            {
                var bigger = ArrayPool<int>.Shared.Rent(found * 2);
                slots.CopyTo(bigger);
                if (rented is not null) ArrayPool<int>.Shared.Return(rented);
                rented = bigger;
                slots = bigger;
            }
            slots[found++] = slot;
        }
        var chosen = slots[..found];
        chosen.Sort();
        var n = 0;
        var links = _links;
        var done = -1; // the last place looked at
        for (var k = 0; k < chosen.Length && links == _links; k++)
        {
            var slot = chosen[k];
            if (slot == done) continue;
            n += KillAt(slot, target, complete);
            done = slot;
        }
        // A callback gave some tween this target or put one in a sequence: the chain no longer
        // tells everything, so the rest of the list is walked as it stands.
        if (links != _links) n += KillFrom(done + 1, count, target, complete);
        if (rented is not null) ArrayPool<int>.Shared.Return(rented);
        return n;
    }

    private int KillFrom(int start, int count, object target, bool complete)
    {
        var n = 0;
        for (var i = start; i < count; i++) n += KillAt(i, target, complete);
        return n;
    }

    private int KillAt(int slot, object target, bool complete)
    {
        if (_states[slot].Killed || _states[slot].Nested) return 0;
        var c = _cores[slot];
        if (!Involves(c, target)) return 0;
        if (complete) c.CompleteNow();
        c.End();
        return 1;
    }

    /// <summary>Whether a running tween (or a sequence holding one) animates <paramref name="target"/>.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_byTarget.Count == 0 || !_byTarget.TryGetValue(target, out var first)) return false;
        for (var c = first; c is not null; c = c.NextOfTarget)
        {
            var root = c;
            while (root.Parent is { } parent) root = parent;
            if (root.Slot >= 0 && !_states[root.Slot].Killed) return true;
        }
        return false;
    }

    // Every tween in use that has a target, in one chain per target: a kill by target visits its
    // own tweens instead of the whole list. Order within a chain does not matter (the kill orders
    // by place).
    private readonly Dictionary<object, TweenCore> _byTarget = new(ReferenceEqualityComparer.Instance);

    // Counts the changes that can make a tween involve a target after a kill has looked at the chain.
    private int _links;

    internal void Link(TweenCore core)
    {
        ref var first = ref CollectionsMarshal.GetValueRefOrAddDefault(_byTarget, core.Target!, out _);
        core.PrevOfTarget = null;
        core.NextOfTarget = first;
        if (first is not null) first.PrevOfTarget = core;
        first = core;
        _links++;
    }

    internal void Unlink(TweenCore core)
    {
        var prev = core.PrevOfTarget;
        var next = core.NextOfTarget;
        if (next is not null) next.PrevOfTarget = prev;
        if (prev is not null) prev.NextOfTarget = next;
        else if (next is not null) _byTarget[core.Target!] = next;
        else _byTarget.Remove(core.Target!);
        core.PrevOfTarget = core.NextOfTarget = null;
    }

    internal void NoteRelinked() => _links++;

    /// <summary>Ends every tween without completing it.</summary>
    public void KillAll()
    {
        var count = _count;
        for (var i = 0; i < count; i++)
            if (!_states[i].Killed && !_states[i].Nested) _cores[i].End();
        if (!Busy) Compact();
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

    /// <summary>Returns ended top-level tweens (and the children of ended sequences) to the pool, keeping the order of the rest.</summary>
    private void Compact()
    {
        if (!_anyKilled) return;
        _anyKilled = false;
        for (var i = 0; i < _count; i++)
            if (_states[i] is { Killed: true, Nested: false }) Recycle(_cores[i]);
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var c = _cores[read];
            if (!c.InUse) continue;
            if (write != read)
            {
                _states[write] = _states[read];
                _cores[write] = c;
                c.Slot = write;
            }
            write++;
        }
        Array.Clear(_states, write, _count - write);
        Array.Clear(_cores, write, _count - write);
        _count = write;
    }

    private void Recycle(TweenCore core)
    {
        if (!core.InUse) return;
        if (core.Kind == TweenKind.Sequence)
            foreach (var e in core.Entries)
                if (e.Tween is not null) Recycle(e.Tween);
        if (core.ShakePoints is not null) ArrayPool<Vector3>.Shared.Return(core.ShakePoints);
        core.ShakePoints = null;
        // Reset clears the slot, so the state stays in place (marked unused) until compaction moves past it.
        core.Reset();
        _pool.Push(core);
    }
}
