namespace Arena.Engine.UI;

/// <summary>How a list places its items.</summary>
public enum UIListLayout
{
    /// <summary>One item per line, top to bottom; scrolls vertically; items are spaced by the line gap.</summary>
    SingleColumn,
    /// <summary>One row left to right; scrolls horizontally; items are spaced by the column gap.</summary>
    SingleRow,
    /// <summary>Rows filled left to right and wrapped at the list's width; scrolls vertically.</summary>
    FlowHorizontal,
}
