using System.Numerics;
using System.Runtime.CompilerServices;

namespace Arena.Engine.Tweening;

/// <summary>
/// The pooled state of one tween or sequence. Callers never see it: they hold a <see cref="Tween"/>
/// or <see cref="Sequence"/> handle carrying the <see cref="Version"/> it was made with, so a
/// handle kept after the tween ended (and its object was reused) reads as inactive instead of
/// steering somebody else's tween.
/// </summary>
internal sealed partial class TweenCore
{
    internal int Version;
    internal TweenSystem System = null!;

    // Where this tween's hot state sits in the system's array while it is in use; -1 in the pool.
    internal int Slot = -1;

    internal ref TweenState State => ref System.StateAt(Slot);

    // Life.
    internal bool InUse, Completed;
    internal TweenCore? Parent;
    internal ref bool Playing => ref State.Playing;
    internal ref bool Started => ref State.Started;
    internal ref bool Nested => ref State.Nested;

    /// <summary>Ended; a tween back in the pool reads as ended too.</summary>
    internal bool Killed => Slot < 0 || State.Killed;

    // Timing.
    internal ref TweenKind Kind => ref State.Kind;
    internal ref float Duration => ref State.Duration;
    internal ref float DelayLeft => ref State.DelayLeft;
    internal ref float Elapsed => ref State.Elapsed;
    internal ref int Loops => ref State.Loops;
    internal ref LoopType LoopType => ref State.LoopType;
    internal ref Ease Ease => ref State.Ease;
    internal ref bool Realtime => ref State.Realtime;
    internal float Delay;
    internal bool Relative;

    // Target and callbacks.
    internal object? Target;
    // This tween's neighbours among the system's tweens of the same target (see TweenSystem.Link).
    internal TweenCore? PrevOfTarget, NextOfTarget;
    internal EngineObject? LiveTarget => State.LiveTarget;
    internal Node? Node => State.Node;
    internal ref Action? UpdateCallback => ref State.UpdateCallback;
    internal Action? CompleteCallback, KillCallback;

    // Values: From/To are the start and end; Change is To - From for rotations.
    internal ref Vector4 From => ref State.From;
    internal ref Vector4 To => ref State.To;
    internal Vector4 Change;
    internal Quaternion RotationFrom;
    internal int Axis = -1; // -1 all, 0..2 one component
    internal bool Local;
    internal RotateMode RotateMode;
    internal float JumpPower;
    internal int JumpCount;
    internal Vector3 ShakeStrength;
    internal int ShakeVibrato;
    internal float ShakeRandomness;
    internal bool ShakeFadeOut;
    internal Vector3[]? ShakePoints;
    internal int ShakePointCount;
    internal int Seed;

    internal Func<float>? GetFloat;
    internal Action<float>? SetFloat;
    internal Func<Vector3>? GetVector;
    internal Action<Vector3>? SetVector;
    internal Func<Color>? GetColor;
    internal Action<Color>? SetColor;

    // Sequences.
    private List<SequenceEntry>? _entries; // sequences only; kept with the pooled object once made
    internal List<SequenceEntry> Entries => _entries ??= new();
    internal float LastJoinStart;
    internal float SequenceTime = -1f; // local time of the last sweep; -1 before the first
    internal int LastLoop;

    /// <summary>Seconds of all loops after the delay; infinite for endless loops.</summary>
    internal float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Math.Max(1, Loops);

    internal bool TargetGone => LiveTarget is not null && !LiveTarget.IsAlive;

    internal int CompletedLoops
    {
        get
        {
            if (Duration <= 0) return Completed ? Math.Max(1, Loops) : 0;
            var n = (int)(Elapsed / Duration);
            return Loops > 0 ? Math.Min(n, Loops) : n;
        }
    }

    internal void SetTarget(object? target)
    {
        if (Target is not null) System.Unlink(this);
        Target = target;
        if (target is not null) System.Link(this);
        ref var state = ref State;
        state.LiveTarget = target as EngineObject;
        state.Node = target as Node;
    }

    /// <summary>Marks the tween ended without callbacks; the system drops it after the sweep.</summary>
    internal void MarkKilled()
    {
        State.Killed = true;
        System.NoteKilled();
    }

    /// <summary>
    /// Advances a top-level tween by <paramref name="dt"/> seconds; false once it has ended (completed or
    /// silently dropped because its target is gone) and should leave the running list.
    /// </summary>
    internal bool Advance(float dt)
    {
        if (Killed) return false;
        if (!Playing) return true;
        if (DelayLeft > 0f)
        {
            DelayLeft -= dt;
            if (DelayLeft > 0f) return true;
            dt = -DelayLeft;
            DelayLeft = 0f;
        }
        if (!Started && !StartUp()) return false;
        if (LiveTarget is { IsAlive: false } || (Kind == TweenKind.Sequence && HasDeadTarget())) { MarkKilled(); return false; }

        Elapsed += dt;
        var full = FullDuration;
        var done = Elapsed >= full;
        if (done) Elapsed = full;
        GotoElapsed(Elapsed);
        if (Killed) return false;
        if (UpdateCallback is not null) System.Call(UpdateCallback);
        if (!done || Killed) return !Killed;
        Completed = true;
        Playing = false;
        if (CompleteCallback is not null) System.Call(CompleteCallback);
        End();
        return false;
    }

    /// <summary>Reads start values; false (and dropped) when the target is already gone.</summary>
    internal bool StartUp()
    {
        Started = true;
        if (TargetGone) { MarkKilled(); return false; }
        CaptureStart();
        State.Fast = ChooseFastStep();
        return true;
    }

    // The sweep steps these kinds itself; the rest (and any tween with an update callback or a
    // target other than its node, checked each step) goes through Advance.
    private FastStep ChooseFastStep()
    {
        if (Parent is not null || Axis >= 0) return FastStep.None;
        return Kind switch
        {
            TweenKind.Position => Local ? FastStep.LocalPosition : FastStep.Position,
            TweenKind.Scale => FastStep.Scale,
            _ => FastStep.None,
        };
    }

    /// <summary>Target gone here or, for a sequence, under any child that has started.</summary>
    internal bool HasDeadTarget()
    {
        if (TargetGone) return true;
        if (Kind != TweenKind.Sequence) return false;
        for (var i = 0; i < Entries.Count; i++)
            if (Entries[i].Tween is { Started: true } child && child.HasDeadTarget()) return true;
        return false;
    }

    /// <summary>Applies the state at <paramref name="elapsed"/> seconds after the delay, loops included.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void GotoElapsed(float elapsed)
    {
        int loop;
        float fraction;
        if (Duration <= 0f)
        {
            loop = Math.Max(1, Loops) - 1;
            fraction = 1f;
        }
        else if (Loops == 1 && LoopType == LoopType.Restart)
        {
            // The common single pass: no loop arithmetic.
            loop = 0;
            fraction = elapsed >= Duration ? 1f : elapsed / Duration;
        }
        else
        {
            var passes = elapsed / Duration;
            loop = (int)passes;
            fraction = passes - loop;
            if (Loops > 0 && loop >= Loops)
            {
                loop = Loops - 1;
                fraction = 1f;
            }
        }
        var backward = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        if (Kind == TweenKind.Sequence)
        {
            SequenceGoto(loop, backward ? 1f - fraction : fraction, backward);
            return;
        }
        var t = backward ? 1f - fraction : fraction;
        ApplyValue(Easing.Evaluate(Ease, t));
    }

    /// <summary>Called by a parent sequence with this child's local time (delay included).</summary>
    internal void NestedGoto(float local)
    {
        if (local < Delay)
        {
            if (!Started) return;
            local = 0f;
        }
        else
        {
            local -= Delay;
        }
        if (!Started && !StartUp()) return;
        if (TargetGone) { MarkKilled(); return; }
        var full = FullDuration;
        if (local > full) local = full;
        Elapsed = local;
        GotoElapsed(local);
        if (UpdateCallback is not null) System.Call(UpdateCallback);
        if (local >= full)
        {
            if (Completed) return;
            Completed = true;
            if (CompleteCallback is not null) System.Call(CompleteCallback);
        }
        else
        {
            Completed = false;
        }
    }

    /// <summary>Jumps to the end and completes (kill with completion).</summary>
    internal void CompleteNow()
    {
        if (!Started && !StartUp()) return;
        DelayLeft = 0f;
        var end = Loops < 0 ? Duration : FullDuration;
        Elapsed = end;
        GotoElapsed(end);
        Completed = true;
        Playing = false;
        if (CompleteCallback is not null) System.Call(CompleteCallback);
    }

    /// <summary>Marks the tween ended; its kill callback runs; the system recycles it after the frame's sweep.</summary>
    internal void End()
    {
        if (Killed) return;
        MarkKilled();
        Playing = false;
        if (KillCallback is not null) System.Call(KillCallback);
    }

    /// <summary>Clears what lives on the object; the hot state goes with the slot, and a fresh one comes with the next rent.</summary>
    internal void Reset()
    {
        Version++;
        Slot = -1;
        InUse = Completed = Relative = Local = ShakeFadeOut = false;
        Parent = null;
        Delay = 0f;
        if (Target is not null) System.Unlink(this);
        Target = null;
        CompleteCallback = KillCallback = null;
        Change = default;
        RotationFrom = Quaternion.Identity;
        Axis = -1;
        RotateMode = RotateMode.Fast;
        JumpPower = 0f;
        JumpCount = 0;
        ShakeStrength = default;
        ShakeVibrato = 0;
        ShakeRandomness = 0f;
        ShakePointCount = 0;
        GetFloat = null;
        SetFloat = null;
        GetVector = null;
        SetVector = null;
        GetColor = null;
        SetColor = null;
        _entries?.Clear();
        LastJoinStart = 0f;
        SequenceTime = -1f;
        LastLoop = 0;
    }
}
