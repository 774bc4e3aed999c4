namespace Arena.Engine.Tweening;

/// <summary>What a pooled tween animates; one class serves every kind so a single pool does.</summary>
internal enum TweenKind : byte
{
    Interval,
    Float,
    Vector3,
    Color,
    Position,
    Jump,
    Rotation,
    Scale,
    Shake,
    Sequence,
}
