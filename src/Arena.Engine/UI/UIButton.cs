namespace Arena.Engine.UI;

/// <summary>
/// A pressable component with a centred title. A click is a touch that begins and ends on the
/// button without turning into a drag; handlers run on the main thread in the UI step.
/// </summary>
public sealed class UIButton : UIComponent
{
    public UIButton()
    {
        BackgroundColor = new Color(0.25f, 0.45f, 0.85f);
    }

    public string Title { get; set; } = string.Empty;

    public float FontSize { get; set; } = 24f;

    public Color TitleColor { get; set; } = Color.White;

    /// <summary>The fill while a touch holds the button down.</summary>
    public Color PressedColor { get; set; } = new(0.18f, 0.33f, 0.65f);

    public float CornerRadius { get; set; } = 8f;

    /// <summary>A touch is holding the button down.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Raised with the button when it is clicked.</summary>
    public UIEvent<UIElement> OnClick { get; } = new();

    public override bool CatchesTouches => true;

    /// <summary>Clicks the button from code, as a touch would.</summary>
    public void FireClick() => OnClick.Invoke(this);
}
