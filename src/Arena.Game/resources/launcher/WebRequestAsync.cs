using Arena.Engine.Web;

namespace Arena.Game;

/// <summary>
/// One GET awaited as a task. Completion is noticed by the world's <see cref="FrameAwaiter"/>
/// (from <see cref="GameLoop.onUpdate"/>), so the awaiting code continues on the main thread in the
/// frame step (in the launcher scene the launcher raises that event itself). Main thread only.
/// </summary>
public sealed class WebRequestAsync : IDisposable, IFramePolled
{
    private PackageTransfer? _transfer;

#pragma warning disable IDE1006 // the names the launcher's code uses
    public WebRequest? Request;
    public bool isCancel;
    public TaskCompletionSource<string>? tcs;
#pragma warning restore IDE1006

    /// <summary>0..1 of the current request; 0 without one.</summary>
    public float Progress => _transfer?.Progress ?? Request?.Progress ?? 0f;

    /// <summary>Bytes received so far; 0 without a request.</summary>
    public long ByteDownloaded => _transfer?.ReceivedBytes ?? Request?.DownloadedBytes ?? 0;

    /// <summary>The received body once the request succeeded (empty otherwise).</summary>
    public byte[] Data => Request is { Succeeded: true } r ? r.Data : [];

    /// <summary>
    /// Starts the GET (blanks become "%20"; <paramref name="timeout"/> in seconds). The task's text
    /// is empty on success, "request error: " + the error text on failure or cancel.
    /// </summary>
    public Task<string> DownloadAsync(string url, int timeout)
    {
        ArgumentNullException.ThrowIfNull(url);
        var source = new TaskCompletionSource<string>();
        tcs = source;
        DropTransfers();
        Request = WebRequest.Get(url.Replace(" ", "%20", StringComparison.Ordinal), timeout);
        Register();
        return source.Task;
    }

    /// <summary>
    /// As <see cref="DownloadAsync"/> for a package: the body is streamed into
    /// <paramref name="filePath"/> and the transfer stops with an error once it passes
    /// <paramref name="maxBytes"/>. Only absolute http(s) addresses are fetched; anything else
    /// completes at once with an error that does not repeat the address.
    /// </summary>
    public Task<string> DownloadFileAsync(string url, int timeout, string filePath, long maxBytes)
    {
        ArgumentNullException.ThrowIfNull(url);
        var source = new TaskCompletionSource<string>();
        tcs = source;
        DropTransfers();
        if (PackageAddress.Parse(url.Replace(" ", "%20", StringComparison.Ordinal)) is not { } address)
        {
            source.TrySetResult("request error: " + PackageAddress.Refusal("the package address", url));
            return source.Task;
        }
        _transfer = PackageTransfer.Start(address, filePath, maxBytes, TimeSpan.FromSeconds(timeout));
        Register();
        return source.Task;
    }

    private void Register() => FrameAwaiter.Current.Add(this);

    private void Unregister() => FrameAwaiter.Current.Remove(this);

    bool IFramePolled.Poll()
    {
        var source = tcs;
        if (source is null || source.Task.IsCompleted) return true;
        if (_transfer is { } transfer)
        {
            if (isCancel) transfer.Abort();
            if (!transfer.IsDone) return false;
            return Complete(source, transfer.Error is { } failed ? "request error: " + failed : string.Empty);
        }
        var request = Request;
        if (request is null) return Complete(source, "request error: no request");
        if (isCancel) return Complete(source, "request error: " + (request.Error ?? "cancelled"));
        if (!request.IsDone) return false;
        return Complete(source, request.Error is { } error ? "request error: " + error : string.Empty);
    }

    void IFramePolled.Fail(Exception error) => tcs?.TrySetResult("request error: " + error.Message);

    private static bool Complete(TaskCompletionSource<string> source, string result)
    {
        source.TrySetResult(result);
        return true;
    }

    public void Dispose()
    {
        Unregister();
        DropTransfers();
        isCancel = false;
    }

    private void DropTransfers()
    {
        Request?.Dispose();
        Request = null;
        _transfer?.Dispose();
        _transfer = null;
    }
}
