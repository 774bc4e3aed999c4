using System.Numerics;

namespace Arena.Engine.Input;

/// <summary>
/// Keys, pointer and touches for the current frame. One screen convention everywhere: pixels,
/// origin at the bottom-left of the window, y up. The pointer doubles as touch 0 while a button
/// is held. A host feeds it before <see cref="World.Step"/>; the world rolls it over at frame end.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)KeyCode.Mouse2 + 1;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly List<Touch> _touches = new();
    private Vector2 _lastPointer;
    private bool _pointerTouching;

    public Vector2 PointerPosition { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    public IReadOnlyList<Touch> Touches => _touches;

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    /// <summary>Held this frame.</summary>
    public bool GetKey(KeyCode key) => _held[(int)key];

    /// <summary>Pressed this frame.</summary>
    public bool GetKeyDown(KeyCode key) => _down[(int)key];

    /// <summary>Released this frame.</summary>
    public bool GetKeyUp(KeyCode key) => _up[(int)key];

    public bool GetMouseButton(int button) => button is >= 0 and <= 2 && _held[(int)KeyCode.Mouse0 + button];

    public bool GetMouseButtonDown(int button) => button is >= 0 and <= 2 && _down[(int)KeyCode.Mouse0 + button];

    public bool GetMouseButtonUp(int button) => button is >= 0 and <= 2 && _up[(int)KeyCode.Mouse0 + button];

    public bool AnyKeyDown
    {
        get
        {
            foreach (var d in _down) if (d) return true;
            return false;
        }
    }

    /// <summary>Sets a key's state for this frame; a change from the last frame counts as a press or a release.</summary>
    public void SetKey(KeyCode key, bool held)
    {
        var i = (int)key;
        if (held && !_held[i]) _down[i] = true;
        if (!held && _held[i]) _up[i] = true;
        _held[i] = held;
    }

    /// <summary>Sets the pointer (bottom-left origin) and derives touch 0 from the primary button.</summary>
    public void SetPointer(Vector2 position, Vector2 scroll = default)
    {
        PointerPosition = position;
        ScrollDelta = scroll;
        var pressed = _held[(int)KeyCode.Mouse0];
        _touches.RemoveAll(static t => t.FingerId == 0);
        if (pressed || _pointerTouching)
        {
            var phase = !_pointerTouching ? TouchPhase.Began
                : !pressed ? TouchPhase.Ended
                : position != _lastPointer ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Insert(0, new Touch(0, position, _pointerTouching ? position - _lastPointer : Vector2.Zero, phase));
        }
        _pointerTouching = pressed;
        _lastPointer = position;
    }

    /// <summary>
    /// When false only one finger is reported: touches added while another is down are ignored
    /// (the first finger keeps control, as single-touch screens behave).
    /// </summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Adds a touch from a touch screen (finger ids above 0).</summary>
    public void AddTouch(Touch touch)
    {
        if (!MultiTouchEnabled && _touches.Count > 0) return;
        _touches.Add(touch);
    }

    internal void EndFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        _touches.RemoveAll(static t => t.FingerId != 0 || t.Phase == TouchPhase.Ended);
        ScrollDelta = Vector2.Zero;
    }
}
