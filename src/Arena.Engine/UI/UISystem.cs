/*
 * Runs the UI of one world, with Update as the per-frame entry. Each finger that lands on an
 * element gets a Capture slot holding what it pressed; HandleTouch finds the slot by finger id and
 * passes it to BeginCapture, MoveCapture or EndCapture as the phase demands. Wheel and keyboard
 * input keep no slot: the wheel hit-tests afresh, and the keyboard holds a touch area through a
 * reserved finger id. Touch positions come in two forms, "global" in screen pixels and "at" in the
 * root's design space, and they must not be mixed.
 */
using System.Numerics;
using Arena.Engine.Input;

namespace Arena.Engine.UI;

/// <summary>
/// The UI of one world: its root view, its packages, the loader types, and the per-frame UI step
/// (after the components' Update): the root follows the screen size, touches go to buttons,
/// lists and touch areas, the keyboard drives the virtual stick, delayed calls run and 3D holders
/// follow their loaders. The step allocates nothing in steady state.
/// </summary>
public sealed class UISystem : WorldSystem
{
    /// <summary>A touch that moves farther than this (screen pixels) is a drag, not a click.</summary>
    public const float ClickDragThreshold = 10f;

    /// <summary>
    /// Design-space distance scrolled per unit of wheel delta.
    /// </summary>
    private const float WheelStep = 48f;
    private const int MaxFingers = 12;

    /// <summary>
    /// A fixed array of structs edited in place by ref, so following touches allocates nothing.
    /// </summary>
    private readonly Capture[] _captures = new Capture[MaxFingers];
    private UIRoot? _root;
    /// <summary>
    /// The area the keyboard last began on; whether it still holds it is judged from the area's
    /// FingerId.
    /// </summary>
    private UITouchArea? _stickArea;

    /// <summary>
    /// What one finger holds from Began to its end. When Area is set it takes the whole touch, and
    /// the button and list fields are not acted on.
    /// </summary>
    private struct Capture
    {
        public bool Active;
        public int Finger;
        /// <summary>
        /// In screen pixels, for the drag threshold.
        /// </summary>
        public Vector2 Start;
        /// <summary>
        /// In root space, for scroll deltas.
        /// </summary>
        public Vector2 Last;
        public bool Dragging;
        public UITouchArea? Area;
        public UIButton? Button;
        /// <summary>
        /// The direct child of List that was touched; null when the touch fell on the list's own
        /// empty space.
        /// </summary>
        public UIElement? Item;
        public UIList? List;
    }

    public override int Order => 100;

    /// <summary>The UI of the current world (made on first use).</summary>
    public static UISystem Current => Of(World.RequireCurrent());

    public static UISystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddSystem<UISystem>();
    }

    /// <summary>
    /// Made on first access, when the UIRoot constructor reads the screen size from World.App.
    /// </summary>
    public UIRoot Root => _root ??= new UIRoot(World);

    internal Dictionary<string, UIPackage> Packages { get; } = new(StringComparer.Ordinal);

    internal Func<UILoader>? LoaderFactory { get; set; }

    internal Func<UILoader3D>? Loader3DFactory { get; set; }

    /// <summary>
    /// The order counts: the resize comes first so that hit tests use the current scale and layout,
    /// and holders are synced last so that they pick up scrolling and timer changes of the same
    /// frame.
    /// </summary>
    public override void Update()
    {
        var root = Root;
        var app = World.App;
        if (app.ScreenWidth != (int)root.ScreenWidth || app.ScreenHeight != (int)root.ScreenHeight)
            root.Resize(app.ScreenWidth, app.ScreenHeight);
        var input = World.Input;
        for (var i = 0; i < input.TouchCount; i++) HandleTouch(root, input.GetTouch(i));
        if (input.ScrollDelta.Y != 0) HandleWheel(root, input);
        DriveStick(root, input);
        root.Timers.Advance(World.Time.DeltaTime);
        SyncHolders(root);
    }

    private void HandleTouch(UIRoot root, Touch touch)
    {
        var global = root.ScreenToGlobal(touch.Position);
        var at = root.GlobalToLocal(global);
        var slot = FindCapture(touch.FingerId);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                // A finger id that begins again while still captured has its old capture
                // cancelled, so no click fires and no button stays pressed. This also frees the
                // slot before AnyCapture looks.
                if (slot >= 0) EndCapture(root, ref _captures[slot], at, cancelled: true);
                if (!root.MultiTouchEnabled && AnyCapture()) return;
                BeginCapture(root, touch.FingerId, global, at);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (slot >= 0) MoveCapture(root, ref _captures[slot], global, at);
                break;
            default:
                if (slot >= 0) EndCapture(root, ref _captures[slot], at, cancelled: touch.Phase == TouchPhase.Canceled);
                break;
        }
    }

    /// <summary>
    /// Walks from the hit element up to the root, collecting the innermost button, list item and
    /// list. A label in a button in a list row yields all three, so one tap can fire both OnClick
    /// and OnClickItem.
    /// </summary>
    private void BeginCapture(UIRoot root, int finger, Vector2 global, Vector2 at)
    {
        var hit = root.IsShown ? root.HitTest(at) : null;
        // Set even when nothing was hit or no slot is free, so it describes the latest touch that
        // reached this method.
        root.TouchTarget = hit;
        if (hit is null) return;
        var slot = FreeCapture();
        if (slot < 0) return;
        ref var c = ref _captures[slot];
        c = new Capture { Active = true, Finger = finger, Start = global, Last = at };
        for (UIElement? e = hit; e is not null && e is not UIRoot; e = e.Parent)
        {
            // An area takes the touch only if no button or list item was met below it. One already
            // being touched is passed over and the walk goes on to its parents.
            if (e is UITouchArea area && c.Button is null && c.Item is null)
            {
                if (area.IsTouching) continue;
                c.Area = area;
                area.Begin(finger, at);
                return;
            }
            if (e is UIButton button && c.Button is null)
            {
                c.Button = button;
                button.IsPressed = true;
            }
            if (e.Parent is UIList list && c.List is null)
            {
                c.Item = e;
                c.List = list;
            }
            else if (e is UIList own && c.List is null)
            {
                c.List = own;
            }
        }
    }

    private static void MoveCapture(UIRoot root, ref Capture c, Vector2 global, Vector2 at)
    {
        if (c.Area is { } area)
        {
            area.Move(at);
            return;
        }
        // Only a touch within a list can become a drag; a lone button has no distance limit. The
        // distance must exceed 10 pixels, so exactly 10 is still a click. Once set, Dragging holds
        // until the capture ends.
        if (!c.Dragging && c.List is not null && Vector2.Distance(global, c.Start) > ClickDragThreshold)
        {
            c.Dragging = true;
            if (c.Button is { } b) b.IsPressed = false;
        }
        if (c.Dragging && c.List is { } list)
        {
            // Last is refreshed on every move, so travel before the threshold is not made up: with
            // two moves of 6 pixels, the second reaches 12 and only its own 6 scroll the list.
            var delta = at - c.Last;
            if (list.ScrollsHorizontally) list.ScrollX -= delta.X;
            else list.ScrollY -= delta.Y;
        }
        else if (c.Button is { } button)
        {
            // Sliding off the button releases its look, and sliding back presses it again.
            button.IsPressed = IsOver(root, button, at);
        }
        c.Last = at;
    }

    private static void EndCapture(UIRoot root, ref Capture c, Vector2 at, bool cancelled)
    {
        // Copied and cleared before any handler runs, so the slot is already free if a handler
        // throws or re-enters the UI.
        var captured = c;
        c = default;
        if (captured.Area is { } area)
        {
            // Ends the area only if this finger still owns it.
            if (area.FingerId == captured.Finger) area.End(at);
            return;
        }
        if (captured.Button is { } b) b.IsPressed = false;
        if (cancelled || captured.Dragging) return;
        if (captured.Button is { IsDisposed: false } button && IsOver(root, button, at)) button.OnClick.Invoke(button);
        // The button's handler may have just disposed or moved the row, so the item, its parent
        // and the hit are tested again here.
        if (captured.Item is { IsDisposed: false } item && captured.List is { IsDisposed: false } list
            && ReferenceEquals(item.Parent, list) && IsOver(root, item, at))
            list.OnClickItem.Invoke(item);
    }

    /// <summary>
    /// True when the topmost hit is the element or lies inside it, so an element covered by another
    /// does not count.
    /// </summary>
    private static bool IsOver(UIRoot root, UIElement element, Vector2 at)
    {
        for (var e = root.HitTest(at); e is not null; e = e.Parent)
            if (ReferenceEquals(e, element)) return true;
        return false;
    }

    private static void HandleWheel(UIRoot root, InputState input)
    {
        if (!root.IsShown) return;
        var at = root.GlobalToLocal(root.ScreenToGlobal(input.PointerPosition));
        // The innermost list under the pointer takes the wheel, and outer lists stay still.
        // Horizontal lists are driven by the vertical wheel delta too.
        for (var e = root.HitTest(at); e is not null; e = e.Parent)
        {
            if (e is not UIList list) continue;
            if (list.ScrollsHorizontally) list.ScrollX -= input.ScrollDelta.Y * WheelStep;
            else list.ScrollY -= input.ScrollDelta.Y * WheelStep;
            return;
        }
    }

    private void DriveStick(UIRoot root, InputState input)
    {
        var dir = Vector2.Zero;
        if (input.GetKey(KeyCode.LeftArrow) || input.GetKey(KeyCode.A)) dir.X -= 1;
        if (input.GetKey(KeyCode.RightArrow) || input.GetKey(KeyCode.D)) dir.X += 1;
        // Up on the keyboard is toward the top of the screen: negative y in UI space.
        if (input.GetKey(KeyCode.UpArrow) || input.GetKey(KeyCode.W)) dir.Y -= 1;
        if (input.GetKey(KeyCode.DownArrow) || input.GetKey(KeyCode.S)) dir.Y += 1;

        var area = _stickArea;
        var held = area is { IsDisposed: false, FingerId: UITouchArea.KeyboardFinger };
        // Opposite keys cancel to zero, which counts as release. Returning here also keeps
        // Normalize from dividing by zero.
        if (dir == Vector2.Zero)
        {
            if (held) area!.End(area.TouchPosition);
            if (!held) _stickArea = null;
            return;
        }
        if (!held)
        {
            area = root.IsShown ? FindStickArea(root) : null;
            _stickArea = area;
            if (area is null) return;
            // Begins at the centre, so the Move below is measured from a neutral stick.
            area.Begin(UITouchArea.KeyboardFinger, area.LocalToRoot(area.Size / 2));
        }
        var centre = area!.LocalToRoot(area.Size / 2);
        // Normalizing gives diagonals the same reach as straight directions: W with D is about
        // (0.71, -0.71) times the radius, not (1, -1).
        area.Move(centre + Vector2.Normalize(dir) * area.StickRadius);
    }

    /// <summary>
    /// Depth first from the last child, since ShowView puts higher sorting orders later. Hidden
    /// subtrees and areas already touched are skipped.
    /// </summary>
    private static UITouchArea? FindStickArea(UIComponent parent)
    {
        for (var i = parent.NumChildren - 1; i >= 0; i--)
        {
            var child = parent.GetChildAt(i);
            if (!child.Visible) continue;
            if (child is UITouchArea { KeyboardStick: true, IsTouching: false } area) return area;
            if (child is UIComponent c && FindStickArea(c) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// Visits hidden children as well, so their loaders are synced too.
    /// </summary>
    private static void SyncHolders(UIComponent parent)
    {
        for (var i = 0; i < parent.NumChildren; i++)
        {
            var child = parent.GetChildAt(i);
            if (child is UILoader3D loader) loader.SyncHolder();
            else if (child is UIComponent c) SyncHolders(c);
        }
    }

    private int FindCapture(int finger)
    {
        for (var i = 0; i < _captures.Length; i++)
            if (_captures[i].Active && _captures[i].Finger == finger) return i;
        return -1;
    }

    private int FreeCapture()
    {
        for (var i = 0; i < _captures.Length; i++)
            if (!_captures[i].Active) return i;
        return -1;
    }

    private bool AnyCapture()
    {
        for (var i = 0; i < _captures.Length; i++)
            if (_captures[i].Active) return true;
        return false;
    }

    /// <summary>
    /// Uses the field, not Root, so that shutting down an unused UI does not create a root.
    /// </summary>
    public override void Shutdown()
    {
        _root?.Dispose();
        _root = null;
        Packages.Clear();
    }
}
