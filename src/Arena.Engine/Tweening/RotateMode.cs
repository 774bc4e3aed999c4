namespace Arena.Engine.Tweening;

/// <summary>How a rotation tween reaches its Euler angles. Scripts pass the number.</summary>
public enum RotateMode
{
    /// <summary>Each axis turns the short way (at most 180 degrees).</summary>
    Fast = 0,

    /// <summary>Each axis turns through the full difference, so 720 spins twice.</summary>
    FastBeyond360 = 1,

    /// <summary>The angles are added to the start rotation, about the world axes.</summary>
    WorldAxisAdd = 2,

    /// <summary>The angles are added to the start rotation, about the node's own axes.</summary>
    LocalAxisAdd = 3,
}
