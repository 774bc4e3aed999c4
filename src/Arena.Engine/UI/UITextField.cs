namespace Arena.Engine.UI;

/// <summary>
/// Text in a box, drawn with the CJK-capable UI font. "\n" breaks lines; the text is placed in
/// its box by <see cref="Align"/> and <see cref="VerticalAlign"/>.
/// </summary>
public sealed class UITextField : UIElement
{
    public string Text { get; set; } = string.Empty;

    public float FontSize { get; set; } = 24f;

    public Color Color { get; set; } = Color.White;

    public UITextAlign Align { get; set; } = UITextAlign.Start;

    public UITextAlign VerticalAlign { get; set; } = UITextAlign.Start;

    /// <summary>Text fields only catch touches when asked to (labels on buttons let them through).</summary>
    public bool CatchTouches { get; set; }

    public override bool CatchesTouches => CatchTouches;
}
