using System.Numerics;
using Arena.Engine.UI;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// The scripts' view of one UI element (the engine's UI classes cannot carry the binding's
/// attribute: the engine does not reference the binding). One view per element, kept in the
/// element's <see cref="UIElement.UserData"/>, so repeated lookups hand scripts the same object.
/// Members that do not apply to the element's kind read as empty and ignore writes; none throws.
/// Main-thread only.
/// </summary>
[LuaExport]
public sealed class UIObject
{
    private UIObject(UIElement element) => Element = element;

    /// <summary>The engine element behind this view.</summary>
    [LuaHidden]
    public UIElement Element { get; }

    /// <summary>The view of <paramref name="element"/> (null for null).</summary>
    [LuaHidden]
    public static UIObject? Wrap(UIElement? element)
    {
        if (element is null) return null;
        if (element.UserData is UIObject view) return view;
        view = new UIObject(element);
        element.UserData = view;
        return view;
    }

    /// <summary>The root view.</summary>
    public static UIObject GetRoot() => Wrap(UIRoot.inst)!;

    /// <summary>A new view of a component of a registered package (not yet shown); nothing when unknown.</summary>
    public static UIObject? CreateObject(string packageName, string componentName) =>
        Wrap(UIPackage.CreateObject(packageName ?? "", componentName ?? ""));

    /// <summary>Shows a view on the root view, fitted to the screen when <paramref name="fitScreen"/>.</summary>
    public static void ShowOnRoot(UIObject view, bool fitScreen)
    {
        if (view?.Element is not UIComponent c || c.IsDisposed) return;
        c.FitScreen = fitScreen ? UIFitScreen.FitSize : UIFitScreen.None;
        UIRoot.inst.ShowView(c);
    }

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="seconds"/> of game time.</summary>
    public static void CallLater(float seconds, Action callback)
    {
        if (callback is null) return;
        UIRoot.inst.Timers.CallLater(seconds, callback);
    }

    /// <summary>"component", "button", "list", "text", "progress", "graph", "loader", "loader3d", "touch" or "root".</summary>
    public string Kind => Element switch
    {
        UIRoot => "root",
        UIButton => "button",
        UIList => "list",
        UIComponent => "component",
        UITextField => "text",
        UIProgressBar => "progress",
        UIGraph => "graph",
        UILoader => "loader",
        UILoader3D => "loader3d",
        UITouchArea => "touch",
        _ => "element",
    };

    /// <summary>False once the element was disposed.</summary>
    public bool IsValid => !Element.IsDisposed;

    public string Name => Element.Name;

    /// <summary>The child at a dotted path ("content_list.hall_map.title"); nothing when absent.</summary>
    public UIObject? GetChild(string path) =>
        Element is UIComponent c && path is not null ? Wrap(c.GetChildByPath(path)) : null;

    public UIObject? GetChildAt(int index) =>
        Element is UIComponent c && index >= 0 && index < c.NumChildren ? Wrap(c.GetChildAt(index)) : null;

    public int NumChildren => Element is UIComponent c ? c.NumChildren : 0;

    public bool Visible
    {
        get => Element.Visible;
        set => Element.Visible = value;
    }

    public bool Touchable
    {
        get => Element.Touchable;
        set => Element.Touchable = value;
    }

    public float Alpha
    {
        get => Element.Alpha;
        set => Element.Alpha = Math.Clamp(value, 0, 1);
    }

    public float X
    {
        get => Element.X;
        set => Element.X = value;
    }

    public float Y
    {
        get => Element.Y;
        set => Element.Y = value;
    }

    public float Width => Element.Width;

    public float Height => Element.Height;

    public void SetPosition(float x, float y) => Element.SetPosition(x, y);

    public void SetSize(float width, float height) => Element.SetSize(width, height);

    /// <summary>A text field's text, a button's title; the "title" child's text for other components.</summary>
    public string Text
    {
        get => Element switch
        {
            UITextField t => t.Text,
            UIButton b => b.Title,
            UIComponent c when c.GetChild("title") is UITextField t => t.Text,
            _ => string.Empty,
        };
        set
        {
            value ??= string.Empty;
            switch (Element)
            {
                case UITextField t: t.Text = value; break;
                case UIButton b: b.Title = value; break;
                case UIComponent c when c.GetChild("title") is UITextField t: t.Text = value; break;
            }
        }
    }

    /// <summary>A progress bar's value.</summary>
    public double Value
    {
        get => Element is UIProgressBar p ? p.Value : 0;
        set { if (Element is UIProgressBar p) p.Value = value; }
    }

    /// <summary>A progress bar's maximum.</summary>
    public double Max
    {
        get => Element is UIProgressBar p ? p.Max : 0;
        set { if (Element is UIProgressBar p) p.Max = value; }
    }

    /// <summary>An image or 3D loader's address.</summary>
    public string Url
    {
        get => Element switch { UILoader l => l.Url, UILoader3D l => l.Url, _ => string.Empty };
        set
        {
            switch (Element)
            {
                case UILoader l: l.Url = value ?? string.Empty; break;
                case UILoader3D l: l.Url = value ?? string.Empty; break;
            }
        }
    }

    /// <summary>Adds a click handler (buttons).</summary>
    public void AddClick(Action handler)
    {
        if (handler is null || Element is not UIButton b) return;
        b.OnClick.Add(_ => handler());
    }

    /// <summary>Removes every click handler (buttons).</summary>
    public void ClearClick()
    {
        if (Element is UIButton b) b.OnClick.Clear();
    }

    /// <summary>Clicks a button from a script, as a touch would.</summary>
    public void FireClick()
    {
        if (Element is UIButton b) b.FireClick();
    }

    /// <summary>A list's item count; setting it makes or removes items and renders them again.</summary>
    public int NumItems
    {
        get => Element is UIList l ? l.NumItems : 0;
        set { if (Element is UIList l) l.NumItems = value; }
    }

    /// <summary>Called with each item's index (from 0) and view whenever a list's item count is set.</summary>
    public void SetItemRenderer(Action<int, UIObject> renderer)
    {
        if (Element is not UIList l) return;
        l.ItemRenderer = renderer is null ? null : (i, item) => renderer(i, Wrap(item)!);
    }

    /// <summary>Adds a handler called with the index (from 0) of a clicked list item.</summary>
    public void AddClickItem(Action<int> handler)
    {
        if (handler is null || Element is not UIList l) return;
        l.OnClickItem.Add(item => handler(l.ChildIndexToItemIndex(item)));
    }

    public void ClearClickItem()
    {
        if (Element is UIList l) l.OnClickItem.Clear();
    }

    public float ColumnGap
    {
        get => Element is UIList l ? l.ColumnGap : 0;
        set { if (Element is UIList l) l.ColumnGap = value; }
    }

    public float LineGap
    {
        get => Element is UIList l ? l.LineGap : 0;
        set { if (Element is UIList l) l.LineGap = value; }
    }

    public float ScrollX
    {
        get => Element is UIList l ? l.ScrollX : 0;
        set { if (Element is UIList l) l.ScrollX = value; }
    }

    public float ScrollY
    {
        get => Element is UIList l ? l.ScrollY : 0;
        set { if (Element is UIList l) l.ScrollY = value; }
    }

    /// <summary>Touch areas: called with the root-view position (x right, y down) when a touch begins on the area.</summary>
    public void AddTouchBegin(Action<float, float> handler)
    {
        if (handler is null || Element is not UITouchArea a) return;
        a.OnTouchBegin.Add(p => handler(p.X, p.Y));
    }

    /// <summary>Touch areas: called as the touch (or the keyboard stick) moves.</summary>
    public void AddTouchMove(Action<float, float> handler)
    {
        if (handler is null || Element is not UITouchArea a) return;
        a.OnTouchMove.Add(p => handler(p.X, p.Y));
    }

    /// <summary>Touch areas: called when the touch ends.</summary>
    public void AddTouchEnd(Action<float, float> handler)
    {
        if (handler is null || Element is not UITouchArea a) return;
        a.OnTouchEnd.Add(p => handler(p.X, p.Y));
    }

    public void ClearTouch()
    {
        if (Element is not UITouchArea a) return;
        a.OnTouchBegin.Clear();
        a.OnTouchMove.Clear();
        a.OnTouchEnd.Clear();
    }

    /// <summary>A point of this element's space in global space (screen pixels, top-left origin).</summary>
    public Vector2 LocalToGlobal(float x, float y) => Element.LocalToGlobal(new Vector2(x, y));

    public Vector2 GlobalToLocal(float x, float y) => Element.GlobalToLocal(new Vector2(x, y));

    /// <summary>Removes the element from its view and releases it.</summary>
    public void Dispose() => Element.Dispose();
}
