using System.Numerics;

namespace Arena.Engine.UI;

/// <summary>
/// A scrolling component whose children are items placed by <see cref="Layout"/> with column and
/// line gaps. Items come from <see cref="DefaultItem"/> (a "ui://package/component" address or a
/// component of the list's own package) when <see cref="NumItems"/> is set; each new count calls
/// <see cref="ItemRenderer"/> with every item's index. Dragging or the mouse wheel scrolls it.
/// </summary>
public sealed class UIList : UIComponent
{
    private UIListLayout _layout;
    private float _columnGap, _lineGap;
    private float _scrollX, _scrollY;
    private bool _laying;

    public UIList()
    {
        ClipChildren = true;
    }

    public UIListLayout Layout
    {
        get => _layout;
        set { _layout = value; RefreshLayout(); }
    }

    public float ColumnGap
    {
        get => _columnGap;
        set { _columnGap = value; RefreshLayout(); }
    }

    public float LineGap
    {
        get => _lineGap;
        set { _lineGap = value; RefreshLayout(); }
    }

    /// <summary>The item template's address.</summary>
    public string DefaultItem { get; set; } = string.Empty;

    /// <summary>Fills item <c>index</c>; called for every item when <see cref="NumItems"/> is set.</summary>
    public Action<int, UIElement>? ItemRenderer { get; set; }

    /// <summary>Raised with the item that was clicked.</summary>
    public UIEvent<UIElement> OnClickItem { get; } = new();

    public override bool CatchesTouches => true;

    public float ContentWidth { get; private set; }

    public float ContentHeight { get; private set; }

    /// <summary>Horizontal scroll position in pixels, 0 to the content's overhang.</summary>
    public float ScrollX
    {
        get => _scrollX;
        set => _scrollX = Math.Clamp(value, 0, Math.Max(0, ContentWidth - Width));
    }

    /// <summary>Vertical scroll position in pixels.</summary>
    public float ScrollY
    {
        get => _scrollY;
        set => _scrollY = Math.Clamp(value, 0, Math.Max(0, ContentHeight - Height));
    }

    public bool ScrollsHorizontally => _layout == UIListLayout.SingleRow;

    public override Vector2 ContentOffset => new(_scrollX, _scrollY);

    /// <summary>The number of items; setting it makes or removes items and renders them all again.</summary>
    public int NumItems
    {
        get => NumChildren;
        set
        {
            value = Math.Max(0, value);
            while (NumChildren > value) GetChildAt(NumChildren - 1).Dispose();
            while (NumChildren < value)
            {
                var item = CreateItem();
                if (item is null) break;
                AddChild(item);
            }
            if (ItemRenderer is { } render)
            {
                for (var i = 0; i < NumChildren; i++)
                {
                    try { render(i, GetChildAt(i)); }
                    catch (Exception e) { UIRoot.ReportHandlerFailure(e); }
                }
            }
            RefreshLayout();
        }
    }

    /// <summary>Adds one item made from the template and returns it (null when there is no template).</summary>
    public UIElement? AddItem()
    {
        var item = CreateItem();
        return item is null ? null : AddChild(item);
    }

    private UIElement? CreateItem()
    {
        if (string.IsNullOrEmpty(DefaultItem))
        {
            UIRoot.ReportWarning($"list '{Name}' has no item template");
            return null;
        }
        var item = UIPackage.CreateObjectFromUrl(DefaultItem, PackageName);
        if (item is null) UIRoot.ReportWarning($"list '{Name}': item template '{DefaultItem}' not found");
        return item;
    }

    /// <summary>An item is a touch target as a whole, even where it draws nothing of its own.</summary>
    public override UIElement? HitTest(Vector2 local)
    {
        var hit = base.HitTest(local);
        if (!ReferenceEquals(hit, this)) return hit;
        var content = local + ContentOffset;
        for (var i = NumChildren - 1; i >= 0; i--)
        {
            var item = GetChildAt(i);
            if (item.Visible && item.Touchable && item.ContainsLocal(content - item.Position)) return item;
        }
        return hit;
    }

    /// <summary>The index of <paramref name="item"/> among the items, or -1.</summary>
    public int ChildIndexToItemIndex(UIElement item) => GetChildIndex(item);

    /// <summary>Scrolls so the item at <paramref name="index"/> starts the view.</summary>
    public void ScrollToView(int index)
    {
        if (index < 0 || index >= NumChildren) return;
        var item = GetChildAt(index);
        if (ScrollsHorizontally) ScrollX = item.X;
        else ScrollY = item.Y;
    }

    protected override void OnChildAdded(UIElement child) => RefreshLayout();

    protected override void OnChildRemoved(UIElement child) => RefreshLayout();

    protected override void OnSizeChanged(float oldWidth, float oldHeight)
    {
        base.OnSizeChanged(oldWidth, oldHeight);
        RefreshLayout();
    }

    /// <summary>Places the items again (after an item was resized from code).</summary>
    public void RefreshLayout()
    {
        if (_laying) return;
        _laying = true;
        try
        {
            float x = 0, y = 0, lineHeight = 0, right = 0, bottom = 0;
            var children = Children;
            for (var i = 0; i < children.Count; i++)
            {
                var item = children[i];
                if (!item.Visible) continue;
                switch (_layout)
                {
                    case UIListLayout.SingleColumn:
                        item.SetPosition(0, y);
                        y += item.Height + _lineGap;
                        break;
                    case UIListLayout.SingleRow:
                        item.SetPosition(x, 0);
                        x += item.Width + _columnGap;
                        break;
                    default:
                        if (x > 0 && x + item.Width > Width)
                        {
                            x = 0;
                            y += lineHeight + _lineGap;
                            lineHeight = 0;
                        }
                        item.SetPosition(x, y);
                        x += item.Width + _columnGap;
                        lineHeight = Math.Max(lineHeight, item.Height);
                        break;
                }
                right = Math.Max(right, item.X + item.Width);
                bottom = Math.Max(bottom, item.Y + item.Height);
            }
            ContentWidth = right;
            ContentHeight = bottom;
            ScrollX = _scrollX;
            ScrollY = _scrollY;
        }
        finally
        {
            _laying = false;
        }
    }
}
