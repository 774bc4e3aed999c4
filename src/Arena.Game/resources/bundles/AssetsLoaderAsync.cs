using Arena.Engine.Assets;

namespace Arena.Game;

/// <summary>An awaitable decode of every asset of a bundle, completed from the per-frame hook (main thread).</summary>
public sealed class AssetsLoaderAsync : IDisposable
{
    private readonly Action _onUpdate;
    private AssetBundle? _bundle;
    private AssetBundleRequest? _request;
    private TaskCompletionSource<NamedAsset[]>? _tcs;
    private bool _subscribed;

    public AssetsLoaderAsync(AssetBundle bundle)
    {
        _bundle = bundle;
        _onUpdate = Update;
    }

    public void SetAB(AssetBundle bundle) => _bundle = bundle;

    /// <summary>Every asset object of the bundle with its name, in file order.</summary>
    public async Task<NamedAsset[]> LoadAllAssetsAsync()
    {
        var task = InnerLoadAllAssetsAsync();
        if (!_subscribed)
        {
            GameLoop.onUpdate += _onUpdate;
            _subscribed = true;
        }
        return await task;
    }

    private Task<NamedAsset[]> InnerLoadAllAssetsAsync()
    {
        var bundle = _bundle ?? throw new InvalidOperationException("no bundle to load assets from");
        _tcs = new TaskCompletionSource<NamedAsset[]>();
        _request = bundle.LoadAllAssetsAsync();
        return _tcs.Task;
    }

    private void Update()
    {
        if (_request is null || !_request.isDone) return;
        var request = _request;
        var tcs = _tcs;
        _request = null;
        Unsubscribe();
        if (request.Error is { } e) tcs?.TrySetException(e);
        else tcs?.TrySetResult(request.allAssets);
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        GameLoop.onUpdate -= _onUpdate;
        _subscribed = false;
    }

    public void Dispose()
    {
        Unsubscribe();
        _bundle = null;
        _request = null;
        _tcs = null;
    }
}
