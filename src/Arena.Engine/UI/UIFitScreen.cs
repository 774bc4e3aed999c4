namespace Arena.Engine.UI;

/// <summary>How a panel's view is sized against the root view (the screen).</summary>
public enum UIFitScreen
{
    /// <summary>The component keeps its designed size, at the top-left.</summary>
    None,
    /// <summary>The view takes the root view's whole size.</summary>
    FitSize,
    /// <summary>The width is the root view's; the view is centred vertically.</summary>
    FitWidthAndSetMiddle,
    /// <summary>The height is the root view's; the view is centred horizontally.</summary>
    FitHeightAndSetCenter,
}
