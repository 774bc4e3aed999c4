using System.Net;

namespace Arena.Engine.Web;

/// <summary>
/// An engine-style GET: poll <see cref="IsDone"/>, <see cref="Progress"/> and <see cref="Error"/>
/// from the main thread, or await <see cref="Completion"/>. The transfer runs off the main thread,
/// so a main-thread loop that polls it finishes. Addresses: http(s) URLs, file:// URLs and plain
/// file paths (streaming-assets locations are plain files on desktop). A non-2xx status is an error.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource _cts = new();
    private volatile bool _isDone;
    private volatile string? _error;
    private long _received;
    private long _expected = -1;
    private byte[]? _data;

    private WebRequest(string url, TimeSpan timeout)
    {
        Url = url;
        Timeout = timeout;
        Completion = PendingIO.TrackInCurrent(Task.Run(RunAsync));
    }

    /// <summary>Starts a GET; <paramref name="timeoutSeconds"/> of 0 or less means no time-out.</summary>
    public static WebRequest Get(string url, double timeoutSeconds = 0) =>
        new(url, timeoutSeconds > 0 ? TimeSpan.FromSeconds(timeoutSeconds) : System.Threading.Timeout.InfiniteTimeSpan);

    public string Url { get; }

    public TimeSpan Timeout { get; }

    public bool IsDone => _isDone;

    /// <summary>Null while running and after success; the failure's text otherwise.</summary>
    public string? Error => _error;

    public bool Succeeded => _isDone && _error is null;

    /// <summary>HTTP status code, 0 for file reads and transport failures.</summary>
    public int StatusCode { get; private set; }

    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>0..1; 0.5 while the size is unknown and bytes arrive.</summary>
    public float Progress
    {
        get
        {
            if (_isDone) return 1f;
            var expected = Interlocked.Read(ref _expected);
            var received = Interlocked.Read(ref _received);
            if (expected > 0) return Math.Clamp((float)received / expected, 0f, 0.999f);
            return received > 0 ? 0.5f : 0f;
        }
    }

    /// <summary>The body, once done (empty on failure).</summary>
    public byte[] Data => _isDone ? _data ?? [] : [];

    public string Text => System.Text.Encoding.UTF8.GetString(Data);

    /// <summary>Completes when the request ends (never faults; read <see cref="Error"/>).</summary>
    public Task Completion { get; }

    public void Abort() => _cts.Cancel();

    public void Dispose()
    {
        _cts.Cancel();
        _cts.Dispose();
    }

    private async Task RunAsync()
    {
        try
        {
            if (Timeout != System.Threading.Timeout.InfiniteTimeSpan) _cts.CancelAfter(Timeout);
            if (Uri.TryCreate(Url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                await DownloadHttpAsync(uri).ConfigureAwait(false);
            else
                await ReadFileAsync(uri is { IsFile: true } ? uri.LocalPath : Url).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            _error = _cts.IsCancellationRequested && Timeout != System.Threading.Timeout.InfiniteTimeSpan ? "Request timeout" : "Request aborted";
        }
        catch (HttpRequestException e)
        {
            _error = e.Message;
        }
        catch (Exception e)
        {
            // Any other failure (a path the file system refuses, out of memory on a huge body) is a
            // failed request too: without this it would end as a success with an empty body.
            _error = e is IOException or UnauthorizedAccessException ? e.Message : e.GetType().Name + ": " + e.Message;
        }
        finally
        {
            _isDone = true;
        }
    }

    private async Task DownloadHttpAsync(Uri uri)
    {
        using var response = await SharedClient.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, _cts.Token).ConfigureAwait(false);
        StatusCode = (int)response.StatusCode;
        if (response.Content.Headers.ContentLength is { } length) Interlocked.Exchange(ref _expected, length);
        await using var body = await response.Content.ReadAsStreamAsync(_cts.Token).ConfigureAwait(false);
        var bytes = await ReadAllAsync(body).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            _data = bytes;
            _error = $"HTTP/{response.Version} {StatusCode} {response.ReasonPhrase}";
            return;
        }
        _data = bytes;
    }

    private async Task ReadFileAsync(string path)
    {
        if (!File.Exists(path))
        {
            _error = $"Cannot open file: {path}";
            return;
        }
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, useAsync: true);
        Interlocked.Exchange(ref _expected, file.Length);
        _data = await ReadAllAsync(file).ConfigureAwait(false);
    }

    private async Task<byte[]> ReadAllAsync(Stream stream)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(buffer, _cts.Token).ConfigureAwait(false)) > 0)
        {
            ms.Write(buffer, 0, n);
            Interlocked.Add(ref _received, n);
        }
        return ms.ToArray();
    }
}
