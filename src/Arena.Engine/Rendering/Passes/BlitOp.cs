namespace Arena.Engine.Rendering.Passes;

/// <summary>What a recorded blit does to its source on the way to its destination.</summary>
public enum BlitOp
{
    /// <summary>A plain copy, stretched when the sizes differ.</summary>
    Copy,

    /// <summary>Keeps what is brighter than <see cref="BlitCommand.Threshold"/>.</summary>
    Bright,

    /// <summary>Five taps along <see cref="BlitCommand.BlurStep"/>.</summary>
    Blur,

    /// <summary>Adds <see cref="BlitCommand.Bloom"/>, then the vignette and the fade to black.</summary>
    Composite,

    /// <summary>No drawing: the source's content is not needed any more.</summary>
    Release,
}
