namespace Arena.Engine.UI;

/// <summary>What an element keeps horizontally when its parent is resized (a panel fitted to the screen).</summary>
public enum UIHorizontalAnchor
{
    /// <summary>Its distance from the parent's left edge.</summary>
    Left,
    /// <summary>Its offset from the parent's centre.</summary>
    Center,
    /// <summary>Its distance from the parent's right edge.</summary>
    Right,
    /// <summary>Both distances: it grows with the parent.</summary>
    Stretch,
}
