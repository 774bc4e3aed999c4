using Arena.Engine.Assets;

namespace Arena.Game;

/// <summary>
/// An awaitable bundle file read: the read runs off the main thread and the task completes from
/// the per-frame hook (<see cref="GameLoop.onUpdate"/>), so its continuation runs on the main thread.
/// </summary>
public sealed class AssetsBundleLoaderAsync : IDisposable
{
    private readonly Action _onUpdate;
    private AssetBundleCreateRequest? _request;
    private TaskCompletionSource<AssetBundle?>? _tcs;
    private bool _subscribed;

    public AssetsBundleLoaderAsync()
    {
        _onUpdate = Update;
        GameLoop.onUpdate += _onUpdate;
        _subscribed = true;
    }

    /// <summary>Starts reading <paramref name="path"/>; the task's value is the bundle, or null when the file is not one.</summary>
    public Task<AssetBundle?> LoadAsync(string path)
    {
        _tcs = new TaskCompletionSource<AssetBundle?>();
        _request = AssetBundle.LoadFromFileAsync(path, null);
        return _tcs.Task;
    }

    internal Task<AssetBundle?> LoadAsync(string path, string name)
    {
        _tcs = new TaskCompletionSource<AssetBundle?>();
        _request = AssetBundle.LoadFromFileAsync(path, name);
        return _tcs.Task;
    }

    private void Update()
    {
        if (_request is null || !_request.isDone) return;
        var request = _request;
        var tcs = _tcs;
        _request = null;
        Unsubscribe();
        tcs?.TrySetResult(request.assetBundle);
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
        _request = null;
        _tcs = null;
    }
}
