using System.Numerics;
using System.Runtime.InteropServices;

namespace Arena.Engine.Tweening;

/// <summary>
/// The part of a tween the per-frame sweep reads, kept in one dense array of the system in the
/// order the tweens were made, so stepping thousands of them walks memory straight through instead
/// of chasing one large object per tween. Everything else stays on <see cref="TweenCore"/>.
/// </summary>
[StructLayout(LayoutKind.Auto)]
internal struct TweenState
{
    internal Node? Node;
    internal EngineObject? LiveTarget; // the target when it can be destroyed
    internal Action? UpdateCallback;
    internal Vector4 From, To;
    internal float Duration, DelayLeft, Elapsed;
    internal int Loops;
    internal Ease Ease;
    internal LoopType LoopType;
    internal TweenKind Kind;
    internal FastStep Fast;
    internal bool Killed, Playing, Started, Nested, Realtime;

    internal static TweenState Fresh(TweenKind kind, float duration) => new()
    {
        Kind = kind,
        Duration = duration,
        Loops = 1,
        Playing = true,
        Ease = kind == TweenKind.Sequence ? Ease.Linear : Easing.DefaultEase,
    };
}

/// <summary>How the sweep may step a started tween without calling into its object.</summary>
internal enum FastStep : byte
{
    None,
    LocalPosition,
    Position,
    Scale,
}
