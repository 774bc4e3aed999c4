using System.Numerics;

namespace Arena.Engine.UI;

/// <summary>
/// The root view: every shown view is a child of it, sized to the screen divided by
/// <see cref="ContentScale"/>. Global points are screen pixels with the origin at the top-left;
/// the root's local space is the design space the views are laid out in. It also owns the
/// stage's node tree ("Stage/GRoot/...", layer 5) that 3D content inside views hangs under,
/// the delayed calls, and the current touch target.
/// </summary>
public sealed class UIRoot : UIComponent
{
    public const string StageNodeName = "Stage";
    public const string RootNodeName = "GRoot";

    private readonly World _world;
    private readonly Dictionary<UIElement, Node> _layoutNodes = new();
    private Node? _stage;
    private Node? _rootNode;
    private float _designWidth, _designHeight;

    internal UIRoot(World world)
    {
        _world = world;
        Name = RootNodeName;
        Resize(world.App.ScreenWidth, world.App.ScreenHeight);
    }

    /// <summary>The root view of the current world.</summary>
    public static UIRoot inst => UISystem.Current.Root;

    public World World => _world;

    /// <summary>Design pixels to screen pixels.</summary>
    public float ContentScale { get; private set; } = 1f;

    public float ScreenWidth { get; private set; }

    public float ScreenHeight { get; private set; }

    public UITimers Timers { get; } = new();

    /// <summary>The element the latest touch began on, or null when it began on no UI.</summary>
    public UIElement? TouchTarget { get; internal set; }

    /// <summary>
    /// The node name of the touch target's display: <see cref="UILoader3D.HolderName"/> for a 3D
    /// view, the element's name for ordinary UI, null when the touch is on no UI.
    /// </summary>
    public string? TouchTargetNodeName => TouchTarget switch
    {
        null => null,
        UILoader3D => UILoader3D.HolderName,
        var e => e.Name,
    };

    /// <summary>Several fingers at once; when false only the first touch is followed.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>The stage camera node, when one is attached; the views are drawn while it is active.</summary>
    public Node? StageCamera { get; private set; }

    /// <summary>Whether the views should be drawn this frame.</summary>
    public bool IsShown => Visible && (StageCamera is null || !StageCamera.IsAlive || StageCamera.ActiveInHierarchy);

    /// <summary>
    /// Lays views out at a design size: the scale is the smaller of the two screen-to-design
    /// ratios, so the design fits the screen whole.
    /// </summary>
    public void SetContentScaleFactor(float designWidth, float designHeight)
    {
        if (designWidth <= 0) throw new ArgumentOutOfRangeException(nameof(designWidth), designWidth, "must be positive");
        if (designHeight <= 0) throw new ArgumentOutOfRangeException(nameof(designHeight), designHeight, "must be positive");
        _designWidth = designWidth;
        _designHeight = designHeight;
        Resize(ScreenWidth, ScreenHeight);
    }

    /// <summary>Follows a new screen size (the UI step calls it when the window changes).</summary>
    public void Resize(float screenWidth, float screenHeight)
    {
        ScreenWidth = Math.Max(1, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        ContentScale = _designWidth > 0 ? Math.Min(ScreenWidth / _designWidth, ScreenHeight / _designHeight) : 1f;
        SetSize(ScreenWidth / ContentScale, ScreenHeight / ContentScale);
        for (var i = 0; i < NumChildren; i++)
            if (GetChildAt(i) is UIComponent view) ApplyFit(view);
    }

    /// <summary>Root space to global (screen pixels, top-left origin).</summary>
    public Vector2 RootToGlobal(Vector2 point) => point * ContentScale;

    /// <summary>A screen point of the input (bottom-left origin, y up) in global UI space.</summary>
    public Vector2 ScreenToGlobal(Vector2 screenPoint) => new(screenPoint.X, ScreenHeight - screenPoint.Y);

    /// <summary>Creates (or finds) the stage camera node under <paramref name="parent"/>, named "Stage Camera".</summary>
    public Node AttachStageCamera(Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (StageCamera is { IsAlive: true } existing) return existing;
        StageCamera = parent.Find("Stage Camera") ?? new Node(parent, "Stage Camera") { Layer = Layers.UI };
        return StageCamera;
    }

    /// <summary>Shows <paramref name="view"/> on the root, sized by its <see cref="UIComponent.FitScreen"/> mode, above views of a lower or equal sorting order.</summary>
    public void ShowView(UIComponent view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var index = NumChildren;
        for (var i = 0; i < NumChildren; i++)
        {
            if (ReferenceEquals(GetChildAt(i), view)) continue;
            if (GetChildAt(i) is UIComponent other && other.SortingOrder > view.SortingOrder) { index = i; break; }
        }
        AddChildAt(view, index);
        view.Visible = true;
        ApplyFit(view);
    }

    private void ApplyFit(UIComponent view)
    {
        switch (view.FitScreen)
        {
            case UIFitScreen.FitSize:
                view.SetPosition(0, 0);
                view.SetSize(Width, Height);
                break;
            case UIFitScreen.FitWidthAndSetMiddle:
                view.SetSize(Width, view.Height);
                view.SetPosition(0, (Height - view.Height) / 2);
                break;
            case UIFitScreen.FitHeightAndSetCenter:
                view.SetSize(view.Width, Height);
                view.SetPosition((Width - view.Width) / 2, 0);
                break;
        }
    }

    /// <summary>The node "Stage/GRoot/" + layout name of the view holding <paramref name="element"/>; null when it is not shown here.</summary>
    internal Node? LayoutNodeOf(UIElement element)
    {
        var top = element;
        while (top.Parent is not null && !ReferenceEquals(top.Parent, this)) top = top.Parent;
        if (!ReferenceEquals(top.Parent, this)) return null;
        if (_layoutNodes.TryGetValue(top, out var node) && node.IsAlive) return node;
        if (_stage is not { IsAlive: true } || _rootNode is not { IsAlive: true })
        {
            _stage = new Node(_world.Scenes.PersistentScene, StageNodeName) { Layer = Layers.UI };
            _rootNode = new Node(_stage, RootNodeName) { Layer = Layers.UI };
        }
        node = new Node(_rootNode, top.Name) { Layer = Layers.UI };
        _layoutNodes[top] = node;
        return node;
    }

    // A view's 3D holders exist from the moment it is shown, so their nodes can be found before the next UI step.
    protected override void OnChildAdded(UIElement child) => SyncHoldersOf(child);

    private static void SyncHoldersOf(UIElement element)
    {
        if (element is UILoader3D loader) loader.SyncHolder();
        else if (element is UIComponent c)
            for (var i = 0; i < c.NumChildren; i++) SyncHoldersOf(c.GetChildAt(i));
    }

    protected override void OnChildRemoved(UIElement child)
    {
        if (_layoutNodes.Remove(child, out var node) && node.IsAlive) node.Destroy();
        if (TouchTarget is { } t && (ReferenceEquals(t, child) || t.Root is null)) TouchTarget = null;
    }

    /// <summary>A UI handler failed: logged, the other handlers still run.</summary>
    internal static void ReportHandlerFailure(Exception e)
    {
        if (World.Current is { } w) w.Log.Exception(e, "UI handler");
    }

    internal static void ReportWarning(string message) => World.Current?.Log.Warning(message);
}
