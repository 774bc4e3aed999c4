namespace Arena.Engine.UI;

/// <summary>What an element keeps vertically when its parent is resized.</summary>
public enum UIVerticalAnchor
{
    Top,
    Middle,
    Bottom,
    /// <summary>Both distances: it grows with the parent.</summary>
    Stretch,
}
