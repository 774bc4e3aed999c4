namespace Arena.Engine.Rendering;

/// <summary>What a base camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth, to <see cref="Camera.ClearColor"/>.</summary>
    SolidColor,
    /// <summary>Depth only: the previous picture stays.</summary>
    Depth,
    Nothing,
}
