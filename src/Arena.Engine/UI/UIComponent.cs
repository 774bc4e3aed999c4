using System.Numerics;

namespace Arena.Engine.UI;

/// <summary>
/// An element holding children, drawn in order (later children on top). Children are found by
/// name or by a dotted path ("content_list.hall_map.title"). When it is resized its children
/// follow their anchors, which is how a panel designed at one size fits another screen.
/// </summary>
public class UIComponent : UIElement
{
    private readonly List<UIElement> _children = new();

    public IReadOnlyList<UIElement> Children => _children;

    public int NumChildren => _children.Count;

    /// <summary>A fill drawn behind the children; fully transparent draws nothing.</summary>
    public Color BackgroundColor { get; set; } = Color.Clear;

    /// <summary>A container catches touches only where it draws a fill; elsewhere they reach what is below.</summary>
    public override bool CatchesTouches => BackgroundColor.A > 0;

    /// <summary>Children outside the bounds are cut off (lists).</summary>
    public bool ClipChildren { get; set; }

    /// <summary>How this view is sized when shown on the root view.</summary>
    public UIFitScreen FitScreen { get; set; }

    /// <summary>Views of a higher order are shown above those of a lower one.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The package and component this view was made from ("" for views made in code).</summary>
    public string PackageName { get; internal set; } = string.Empty;

    public string ComponentName { get; internal set; } = string.Empty;

    public T AddChild<T>(T child) where T : UIElement => AddChildAt(child, _children.Count);

    public T AddChildAt<T>(T child, int index) where T : UIElement
    {
        ArgumentNullException.ThrowIfNull(child);
        if (ReferenceEquals(child, this)) throw new InvalidOperationException("an element cannot hold itself");
        for (UIElement? e = this; e is not null; e = e.Parent)
            if (ReferenceEquals(e, child)) throw new InvalidOperationException($"cannot add '{child.Name}' under its own descendant '{Name}'");
        child.Parent?.RemoveChild(child);
        _children.Insert(Math.Clamp(index, 0, _children.Count), child);
        child.Parent = this;
        OnChildAdded(child);
        return child;
    }

    public void RemoveChild(UIElement child)
    {
        if (!ReferenceEquals(child.Parent, this)) return;
        _children.Remove(child);
        child.Parent = null;
        OnChildRemoved(child);
    }

    /// <summary>Removes every child; with <paramref name="dispose"/> they are disposed too.</summary>
    public void RemoveChildren(bool dispose = false)
    {
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            var child = _children[i];
            if (dispose) child.Dispose();
            else RemoveChild(child);
        }
    }

    public UIElement GetChildAt(int index) => _children[index];

    public int GetChildIndex(UIElement child) => _children.IndexOf(child);

    /// <summary>The first direct child named <paramref name="name"/>, or null.</summary>
    public UIElement? GetChild(string name)
    {
        for (var i = 0; i < _children.Count; i++)
            if (string.Equals(_children[i].Name, name, StringComparison.Ordinal)) return _children[i];
        return null;
    }

    /// <summary>
    /// Follows a dotted path of child names ("a.b.c") through nested components; null when a
    /// segment is missing or a non-final segment is not a component.
    /// </summary>
    public UIElement? GetChildByPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        UIComponent current = this;
        var start = 0;
        while (true)
        {
            var dot = path.IndexOf('.', start);
            var segment = dot < 0 ? path.AsSpan(start) : path.AsSpan(start, dot - start);
            UIElement? found = null;
            var children = current._children;
            for (var i = 0; i < children.Count; i++)
            {
                if (segment.SequenceEqual(children[i].Name)) { found = children[i]; break; }
            }
            if (found is null || dot < 0) return found;
            if (found is not UIComponent next) return null;
            current = next;
            start = dot + 1;
        }
    }

    protected virtual void OnChildAdded(UIElement child) { }

    protected virtual void OnChildRemoved(UIElement child) { }

    protected override void OnSizeChanged(float oldWidth, float oldHeight)
    {
        var dw = Width - oldWidth;
        var dh = Height - oldHeight;
        for (var i = 0; i < _children.Count; i++) ApplyAnchor(_children[i], dw, dh);
    }

    private static void ApplyAnchor(UIElement child, float dw, float dh)
    {
        float x = child.X, y = child.Y, w = child.Width, h = child.Height;
        switch (child.AnchorX)
        {
            case UIHorizontalAnchor.Center: x += dw / 2; break;
            case UIHorizontalAnchor.Right: x += dw; break;
            case UIHorizontalAnchor.Stretch: w += dw; break;
        }
        switch (child.AnchorY)
        {
            case UIVerticalAnchor.Middle: y += dh / 2; break;
            case UIVerticalAnchor.Bottom: y += dh; break;
            case UIVerticalAnchor.Stretch: h += dh; break;
        }
        child.SetPosition(x, y);
        child.SetSize(w, h);
    }

    /// <summary>
    /// The deepest visible, touchable element under a point of this component's space, or null.
    /// Later children are on top, so they are tried first.
    /// </summary>
    public virtual UIElement? HitTest(Vector2 local)
    {
        if (!Visible || !Touchable) return null;
        var inside = ContainsLocal(local);
        if (ClipChildren && !inside) return null;
        var content = local + ContentOffset;
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            var child = _children[i];
            if (!child.Visible || !child.Touchable) continue;
            var p = content - child.Position;
            if (child is UIComponent c)
            {
                var hit = c.HitTest(p);
                if (hit is not null) return hit;
            }
            else if (child.ContainsLocal(p) && child.CatchesTouches) return child;
        }
        return inside && CatchesTouches ? this : null;
    }

    protected override void OnDispose()
    {
        for (var i = _children.Count - 1; i >= 0; i--) _children[i].Dispose();
    }
}
