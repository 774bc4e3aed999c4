namespace Arena.Engine.UI;

/// <summary>Where text sits across its field (horizontally or vertically).</summary>
public enum UITextAlign
{
    Start,
    Center,
    End,
}
