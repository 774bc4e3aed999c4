using Arena.Engine.Assets;

namespace Arena.Game;

/// <summary>An awaitable decode of every asset of a bundle, completed from the per-frame hook through the world's <see cref="FrameAwaiter"/> (main thread).</summary>
public sealed class AssetsLoaderAsync : IDisposable, IFramePolled
{
    private AssetBundle? _bundle;
    private AssetBundleRequest? _request;
    private TaskCompletionSource<NamedAsset[]>? _tcs;

    public AssetsLoaderAsync(AssetBundle bundle) => _bundle = bundle;

    public void SetAB(AssetBundle bundle) => _bundle = bundle;

    /// <summary>Every asset object of the bundle with its name, in file order.</summary>
    public async Task<NamedAsset[]> LoadAllAssetsAsync()
    {
        var task = InnerLoadAllAssetsAsync();
        FrameAwaiter.Current.Add(this);
        return await task;
    }

    private Task<NamedAsset[]> InnerLoadAllAssetsAsync()
    {
        var bundle = _bundle ?? throw new InvalidOperationException("no bundle to load assets from");
        _tcs = new TaskCompletionSource<NamedAsset[]>();
        _request = bundle.LoadAllAssetsAsync();
        return _tcs.Task;
    }

    bool IFramePolled.Poll()
    {
        if (_request is not { } request) return true;
        if (!request.isDone) return false;
        var tcs = _tcs;
        _request = null;
        if (request.Error is { } e) tcs?.TrySetException(e);
        else tcs?.TrySetResult(request.allAssets);
        return true;
    }

    void IFramePolled.Fail(Exception error)
    {
        _request = null;
        _tcs?.TrySetException(error);
    }

    public void Dispose()
    {
        FrameAwaiter.Current.Remove(this);
        _bundle = null;
        _request = null;
        _tcs = null;
    }
}
