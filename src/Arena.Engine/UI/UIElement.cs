using System.Numerics;

namespace Arena.Engine.UI;

/// <summary>
/// One piece of a UI view. Positions are pixels of the parent's content, origin at the top-left,
/// y down (the UI convention; input and screen points have the origin at the bottom-left).
/// Main-thread only.
/// </summary>
public abstract class UIElement
{
    private float _width, _height;
    private bool _disposed;

    public string Name { get; set; } = string.Empty;

    public float X { get; set; }

    public float Y { get; set; }

    public float Width
    {
        get => _width;
        set => SetSize(value, _height);
    }

    public float Height
    {
        get => _height;
        set => SetSize(_width, value);
    }

    public Vector2 Position
    {
        get => new(X, Y);
        set { X = value.X; Y = value.Y; }
    }

    public Vector2 Size => new(_width, _height);

    public bool Visible { get; set; } = true;

    /// <summary>Whether touches can land on this element (it still draws when false).</summary>
    public bool Touchable { get; set; } = true;

    /// <summary>0 (invisible) to 1; multiplies the alpha of everything below.</summary>
    public float Alpha { get; set; } = 1f;

    public UIHorizontalAnchor AnchorX { get; set; }

    public UIVerticalAnchor AnchorY { get; set; }

    public UIComponent? Parent { get; internal set; }

    /// <summary>A slot for whoever presents this element elsewhere (the script binding keeps its view here).</summary>
    public object? UserData { get; set; }

    /// <summary>Free data for the game (a list item's index, a record).</summary>
    public object? Data { get; set; }

    public bool IsDisposed => _disposed;

    /// <summary>Visible itself and through every ancestor.</summary>
    public bool VisibleInTree
    {
        get
        {
            for (UIElement? e = this; e is not null; e = e.Parent)
                if (!e.Visible) return false;
            return true;
        }
    }

    /// <summary>The root view this element is shown under, or null when it is detached.</summary>
    public UIRoot? Root
    {
        get
        {
            UIElement e = this;
            while (e.Parent is not null) e = e.Parent;
            return e as UIRoot;
        }
    }

    public void SetSize(float width, float height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        if (width == _width && height == _height) return;
        var oldWidth = _width;
        var oldHeight = _height;
        _width = width;
        _height = height;
        OnSizeChanged(oldWidth, oldHeight);
    }

    public void SetPosition(float x, float y)
    {
        X = x;
        Y = y;
    }

    protected virtual void OnSizeChanged(float oldWidth, float oldHeight) { }

    /// <summary>Converts a point of this element's own space to global space (screen pixels, top-left origin).</summary>
    public Vector2 LocalToGlobal(Vector2 point)
    {
        UIElement e = this;
        while (true)
        {
            point += new Vector2(e.X, e.Y);
            if (e.Parent is null) break;
            e = e.Parent;
            point -= e.ContentOffset;
            if (e is UIRoot) break;
        }
        return e is UIRoot root ? root.RootToGlobal(point) : point;
    }

    /// <summary>Converts a global point (screen pixels, top-left origin) to this element's own space.</summary>
    public Vector2 GlobalToLocal(Vector2 point)
    {
        var origin = LocalToGlobal(Vector2.Zero);
        var scale = Root?.ContentScale ?? 1f;
        return (point - origin) / scale;
    }

    /// <summary>Converts a point of this element to the space of <paramref name="root"/> (or the root view).</summary>
    public Vector2 LocalToRoot(Vector2 point, UIRoot? root = null)
    {
        root ??= Root;
        var global = LocalToGlobal(point);
        return root is null ? global : root.GlobalToLocal(global);
    }

    /// <summary>Converts a point of <paramref name="root"/>'s space (or the root view's) to this element's space.</summary>
    public Vector2 RootToLocal(Vector2 point, UIRoot? root = null)
    {
        root ??= Root;
        var global = root is null ? point : root.LocalToGlobal(point);
        return GlobalToLocal(global);
    }

    /// <summary>Whether a point of this element's space lies inside it.</summary>
    public bool ContainsLocal(Vector2 point) => point.X >= 0 && point.Y >= 0 && point.X < _width && point.Y < _height;

    /// <summary>Whether a touch landing on this element stops here (plain decorations let it through to what is below).</summary>
    public virtual bool CatchesTouches => true;

    /// <summary>How far the children are shifted (a list's scroll position); zero for leaves.</summary>
    public virtual Vector2 ContentOffset => Vector2.Zero;

    /// <summary>Removes this element from its parent and releases what it holds. Idempotent.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Parent?.RemoveChild(this);
        OnDispose();
    }

    protected virtual void OnDispose() { }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
