namespace Arena.Engine.UI;

/// <summary>
/// Shows one package component as a view on the root view while its node is active: made by
/// <see cref="CreateUI"/> (or on enable), hidden when the component is disabled, disposed with it.
/// </summary>
public sealed class UIPanel : Component
{
    private UIComponent? _ui;

    public string PackageName { get; set; } = string.Empty;

    public string ComponentName { get; set; } = string.Empty;

    public UIFitScreen FitScreen { get; set; } = UIFitScreen.FitSize;

    public int SortingOrder { get; set; }

    /// <summary>The view, or null before it was made (or when its package or component is unknown).</summary>
    public UIComponent? ui => _ui is { IsDisposed: false } ? _ui : null;

    /// <summary>Makes the view from the package if not made yet, and shows it. Logs and answers null when the package or component is unknown.</summary>
    public UIComponent? CreateUI()
    {
        if (ui is { } existing) return existing;
        var view = UIPackage.CreateObject(PackageName, ComponentName);
        if (view is null)
        {
            World.Log.Warning($"UI panel on '{Node.Name}': component '{ComponentName}' of package '{PackageName}' not found");
            return null;
        }
        view.FitScreen = FitScreen;
        view.SortingOrder = SortingOrder;
        _ui = view;
        if (IsActiveAndEnabled) UISystem.Of(World).Root.ShowView(view);
        return view;
    }

    protected internal override void OnEnable()
    {
        if (PackageName.Length == 0 || ComponentName.Length == 0) return;
        if (ui is { } view) UISystem.Of(World).Root.ShowView(view);
        else CreateUI();
    }

    protected internal override void OnDisable()
    {
        if (ui is { } view) view.Visible = false;
    }

    protected internal override void OnDestroy()
    {
        _ui?.Dispose();
        _ui = null;
    }
}
