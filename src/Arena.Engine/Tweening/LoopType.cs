namespace Arena.Engine.Tweening;

/// <summary>How a looping tween starts each pass. Scripts pass the number.</summary>
public enum LoopType
{
    /// <summary>Every pass starts again from the start value (the default).</summary>
    Restart = 0,

    /// <summary>Passes alternate forward and backward (ping-pong).</summary>
    Yoyo = 1,
}
