namespace Arena.Engine.UI;

/// <summary>
/// Shows an image named by <see cref="Url"/>. "ui://package/name" addresses come from the
/// package's own resources; any other address is loaded by <see cref="LoadExternal"/>, which a
/// game replaces by registering its own loader type with <see cref="UIObjectFactory.SetLoaderExtension"/>.
/// The base class reads the address as an image file in the streaming assets.
/// </summary>
public class UILoader : UIElement
{
    private string _url = string.Empty;
    private bool _external;

    public string Url
    {
        get => _url;
        set
        {
            value ??= string.Empty;
            if (value == _url) return;
            _url = value;
            LoadContent();
        }
    }

    public UILoaderFill Fill { get; set; } = UILoaderFill.Scale;

    /// <summary>Multiplies the image's colours.</summary>
    public Color Color { get; set; } = Color.White;

    public UITexture? Texture { get; private set; }

    /// <summary>The last load failed (nothing is shown).</summary>
    public bool LoadFailed { get; private set; }

    public bool IsLoading { get; private set; }

    /// <summary>The package this loader's view came from (for relative "ui://" addresses).</summary>
    public string PackageName { get; internal set; } = string.Empty;

    private void LoadContent()
    {
        ClearContent();
        if (_url.Length == 0) return;
        if (_url.StartsWith(UIPackage.UrlPrefix, StringComparison.Ordinal))
        {
            var texture = UIPackage.GetTextureByUrl(_url);
            if (texture is null) { LoadFailed = true; return; }
            Texture = texture;
            return;
        }
        IsLoading = true;
        _external = true;
        LoadExternal();
    }

    private void ClearContent()
    {
        if (Texture is { } old && _external) FreeExternal(old);
        Texture = null;
        _external = false;
        LoadFailed = false;
        IsLoading = false;
    }

    /// <summary>
    /// Starts loading <see cref="Url"/>; ends (now or in a later frame) with
    /// <see cref="OnExternalLoadSuccess"/> or <see cref="OnExternalLoadFailed"/>.
    /// </summary>
    protected virtual void LoadExternal()
    {
        var world = World.Current;
        var path = world?.Folders.StreamingAssetPath(Url);
        if (path is null || !File.Exists(path))
        {
            OnExternalLoadFailed();
            return;
        }
        OnExternalLoadSuccess(new UITexture(File.ReadAllBytes(path), Path.GetExtension(path), Url));
    }

    /// <summary>Releases an image this loader's <see cref="LoadExternal"/> produced.</summary>
    protected virtual void FreeExternal(UITexture texture) { }

    /// <summary>Reports the external load done. A result for an address that has since changed is dropped.</summary>
    protected void OnExternalLoadSuccess(UITexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (IsDisposed || !IsLoading) { FreeExternal(texture); return; }
        IsLoading = false;
        Texture = texture;
    }

    /// <summary>As <see cref="OnExternalLoadSuccess(UITexture)"/> for a load that was started for <paramref name="forUrl"/>; dropped when the address changed meanwhile.</summary>
    protected void OnExternalLoadSuccess(UITexture texture, string forUrl)
    {
        if (!string.Equals(forUrl, _url, StringComparison.Ordinal)) { FreeExternal(texture); return; }
        OnExternalLoadSuccess(texture);
    }

    /// <summary>As <see cref="OnExternalLoadFailed()"/> for a load started for <paramref name="forUrl"/>.</summary>
    protected void OnExternalLoadFailed(string forUrl)
    {
        if (string.Equals(forUrl, _url, StringComparison.Ordinal)) OnExternalLoadFailed();
    }

    protected void OnExternalLoadFailed()
    {
        IsLoading = false;
        LoadFailed = true;
    }

    protected override void OnDispose() => ClearContent();
}
