using Arena.Engine.Assets;

namespace Arena.Game;

/// <summary>
/// An awaitable bundle file read: the read runs off the main thread and the task completes from
/// the per-frame hook (through the world's <see cref="FrameAwaiter"/>), so its continuation runs on
/// the main thread. One instance can read one file after another.
/// </summary>
public sealed class AssetsBundleLoaderAsync : IDisposable, IFramePolled
{
    private AssetBundleCreateRequest? _request;
    private TaskCompletionSource<AssetBundle?>? _tcs;

    /// <summary>Starts reading <paramref name="path"/>; the task's value is the bundle, or null when the file is not one.</summary>
    public Task<AssetBundle?> LoadAsync(string path) => Start(AssetBundle.LoadFromFileAsync(path, null));

    internal Task<AssetBundle?> LoadAsync(string path, string name) => Start(AssetBundle.LoadFromFileAsync(path, name));

    private Task<AssetBundle?> Start(AssetBundleCreateRequest request)
    {
        _tcs = new TaskCompletionSource<AssetBundle?>();
        _request = request;
        FrameAwaiter.Current.Add(this);
        return _tcs.Task;
    }

    bool IFramePolled.Poll()
    {
        if (_request is not { } request) return true;
        if (!request.isDone) return false;
        var tcs = _tcs;
        _request = null;
        tcs?.TrySetResult(request.assetBundle);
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
        _request = null;
        _tcs = null;
    }
}
