using System.Numerics;

namespace Arena.Engine.UI;

/// <summary>
/// Shows a 3D node inside a UI view. The node hangs under a holder in the stage's node tree,
/// "Stage/GRoot/" + layout name + "/GLoader3D/GoWrapper", kept at the loader's centre (x right,
/// y up, in root-view pixels) and hidden with the loader; the content is moved to the UI layer. <see cref="Url"/> is loaded by
/// <see cref="LoadContent"/>, which a game supplies by registering its own loader type with
/// <see cref="UIObjectFactory.SetLoader3DExtension"/>.
/// </summary>
public class UILoader3D : UIElement
{
    /// <summary>The holder node's name, which tells taps on a 3D view from taps on ordinary UI.</summary>
    public const string HolderName = "GLoader3D";

    public const string WrapperName = "GoWrapper";

    private string _url = string.Empty;
    private Node? _holder;
    private Node? _wrapper;

    public string Url
    {
        get => _url;
        set
        {
            value ??= string.Empty;
            if (value == _url) return;
            _url = value;
            if (_url.Length > 0 && !TryShowArmature()) LoadContent();
        }
    }

    /// <summary>The node shown (owned by the loader: destroyed with it or when replaced).</summary>
    public Node? Content { get; private set; }

    public override bool CatchesTouches => true;

    /// <summary>
    /// The "GoWrapper" node the content hangs under, made on first use; null while the loader is
    /// not shown under the root view.
    /// </summary>
    public Node? DisplayNode => EnsureHolder() ? _wrapper : null;

    /// <summary>Loads <see cref="Url"/>; the base class has no source of 3D content and logs so.</summary>
    protected virtual void LoadContent() =>
        UIRoot.ReportWarning($"3D loader '{Name}': no 3D loader is registered, '{Url}' is not shown");

    // An address naming a package's armature shows it on a node of its own; anything else is the game's to load.
    private bool TryShowArmature()
    {
        if (UIPackage.GetArmatureByUrl(_url) is not { } data) return false;
        var node = new Node(data.Name) { Layer = Layers.UI };
        node.AddComponent<Armature.ArmatureDisplay>().Data = data;
        SetContent(node);
        return true;
    }

    /// <summary>Shows <paramref name="node"/> (taking ownership); the previous content is destroyed. Null clears.</summary>
    public void SetContent(Node? node)
    {
        if (ReferenceEquals(node, Content)) return;
        if (Content is { } old && old.IsAlive) old.Destroy();
        Content = node;
        if (node is null) return;
        SetLayer(node);
        if (DisplayNode is { } wrapper) node.SetParent(wrapper, worldPositionStays: false);
    }

    // The UI layer keeps the content out of cameras that leave that layer out (the scene's main camera).
    private static void SetLayer(Node node)
    {
        node.Layer = Layers.UI;
        for (var i = 0; i < node.ChildCount; i++) SetLayer(node.GetChild(i));
    }

    /// <summary>Keeps the holder where the loader is; called by the UI step each frame.</summary>
    internal void SyncHolder()
    {
        if (Content is { IsAlive: false }) Content = null;
        if (Content is null && _holder is null) return;
        if (!EnsureHolder()) return;
        if (Content is { } content && !ReferenceEquals(content.Parent, _wrapper)) content.SetParent(_wrapper, worldPositionStays: false);
        var global = LocalToRoot(Size / 2);
        _holder!.LocalPosition = new Vector3(global.X, -global.Y, 0);
        var shown = VisibleInTree;
        if (_holder.ActiveSelf != shown) _holder.SetActive(shown);
    }

    private bool EnsureHolder()
    {
        if (_holder is { IsAlive: true } && _wrapper is { IsAlive: true }) return true;
        var root = Root;
        if (root is null || IsDisposed) return false;
        var layout = root.LayoutNodeOf(this);
        if (layout is null) return false;
        _holder = new Node(layout, HolderName) { Layer = Layers.UI };
        _wrapper = new Node(_holder, WrapperName) { Layer = Layers.UI };
        return true;
    }

    protected override void OnDispose()
    {
        if (Content is { } c && c.IsAlive) c.Destroy();
        Content = null;
        if (_holder is { } h && h.IsAlive) h.Destroy();
        _holder = _wrapper = null;
    }
}
