using System.Numerics;

namespace Arena.Engine.UI;

/// <summary>
/// A region that reports one touch's begin, moves and end, with positions in the root view's
/// space (pixels, top-left origin). A touch that begins here is followed until it ends, even
/// outside. On a desktop the arrow keys and WASD act as a virtual stick: holding one begins a
/// touch at the area's centre that moves <see cref="StickRadius"/> pixels toward the keys.
/// </summary>
public sealed class UITouchArea : UIElement
{
    public UIEvent<Vector2> OnTouchBegin { get; } = new();

    public UIEvent<Vector2> OnTouchMove { get; } = new();

    public UIEvent<Vector2> OnTouchEnd { get; } = new();

    /// <summary>The keys drive a virtual stick on this area.</summary>
    public bool KeyboardStick { get; set; } = true;

    public float StickRadius { get; set; } = 100f;

    /// <summary>A fill drawn over the area (clear by default: the area is invisible).</summary>
    public Color Color { get; set; } = Color.Clear;

    /// <summary>The finger following this area, or -1. The keyboard stick uses <see cref="KeyboardFinger"/>.</summary>
    public int FingerId { get; internal set; } = -1;

    public bool IsTouching => FingerId >= 0;

    /// <summary>The finger id the keyboard stick reports as.</summary>
    public const int KeyboardFinger = 1000;

    /// <summary>Where the current touch is, in root view space.</summary>
    public Vector2 TouchPosition { get; internal set; }

    internal void Begin(int finger, Vector2 at)
    {
        FingerId = finger;
        TouchPosition = at;
        OnTouchBegin.Invoke(at);
    }

    internal void Move(Vector2 at)
    {
        if (at == TouchPosition) return;
        TouchPosition = at;
        OnTouchMove.Invoke(at);
    }

    internal void End(Vector2 at)
    {
        FingerId = -1;
        TouchPosition = at;
        OnTouchEnd.Invoke(at);
    }

    protected override void OnDispose() => FingerId = -1;
}
