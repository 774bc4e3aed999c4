using Arena.Engine;
using System.Globalization;
using System.Net;

namespace Arena.Game;

/// <summary>
/// One package GET streamed straight to a file, off the main thread, with a hard byte ceiling:
/// the transfer stops as soon as the body passes <c>maxBytes</c>, so an endless or inflating body
/// never grows the process or fills the disk. Packages are asked for and accepted only unencoded
/// (a compressed transfer would make the received length say nothing about the decoded size).
/// Poll <see cref="IsDone"/> and <see cref="Error"/> from the main thread. Every failure, whatever
/// its kind, ends as an error text and the partial file is removed.
/// </summary>
internal sealed class PackageTransfer : IDisposable
{
    // No automatic decompression: the body's bytes are the package's bytes.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        MaxAutomaticRedirections = 5,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource _cts = new();
    private readonly Uri _url;
    private readonly string _filePath;
    private readonly long _maxBytes;
    private volatile bool _isDone;
    private volatile string? _error;
    private long _received;
    private long _expected = -1;

    private PackageTransfer(Uri url, string filePath, long maxBytes, TimeSpan timeout)
    {
        _url = url;
        _filePath = filePath;
        _maxBytes = maxBytes;
        if (timeout > TimeSpan.Zero) _cts.CancelAfter(timeout);
        Completion = PendingIO.TrackInCurrent(Task.Run(RunAsync));
    }

    /// <summary>Starts the transfer of <paramref name="url"/> (http or https only) into <paramref name="filePath"/>.</summary>
    public static PackageTransfer Start(Uri url, string filePath, long maxBytes, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        if (!PackageAddress.IsWebAddress(url)) throw new ArgumentException("only http and https addresses are fetched", nameof(url));
        return new PackageTransfer(url, filePath, maxBytes, timeout);
    }

    public bool IsDone => _isDone;

    /// <summary>Null while running and after success; the failure otherwise.</summary>
    public string? Error => _error;

    public long ReceivedBytes => Interlocked.Read(ref _received);

    /// <summary>0..1; 0.5 while the size is unknown and bytes arrive.</summary>
    public float Progress
    {
        get
        {
            if (_isDone) return 1f;
            var expected = Interlocked.Read(ref _expected);
            var received = ReceivedBytes;
            if (expected > 0) return Math.Clamp((float)received / expected, 0f, 0.999f);
            return received > 0 ? 0.5f : 0f;
        }
    }

    /// <summary>Completes when the transfer ends; never faults.</summary>
    public Task Completion { get; }

    public void Abort() => _cts.Cancel();

    public void Dispose()
    {
        _cts.Cancel();
        // The worker may still be closing the file; it removes a partial file itself.
        Completion.ContinueWith(_ => _cts.Dispose(), TaskScheduler.Default);
    }

    private async Task RunAsync()
    {
        try
        {
            _error = await TransferAsync().ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            _error = _cts.IsCancellationRequested ? "Request timeout or aborted" : "Request aborted";
        }
        // Whatever goes wrong (out of memory included) is a failed transfer, never a success with an empty body.
        catch (Exception e)
        {
            _error = e.GetType().Name + ": " + e.Message;
        }
        finally
        {
            if (_error is not null) DeletePartial();
            _isDone = true;
        }
    }

    private async Task<string?> TransferAsync()
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, _url);
        message.Headers.AcceptEncoding.ParseAdd("identity");
        using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cts.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            return string.Create(CultureInfo.InvariantCulture, $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}");
        foreach (var coding in response.Content.Headers.ContentEncoding)
            if (!string.Equals(coding, "identity", StringComparison.OrdinalIgnoreCase))
                return "the package was sent with the content encoding \"" + coding + "\"; packages are accepted unencoded only";
        if (response.Content.Headers.ContentLength is { } length)
        {
            if (length > _maxBytes) return string.Create(CultureInfo.InvariantCulture, $"the server announces {length} bytes, more than the {_maxBytes} allowed");
            Interlocked.Exchange(ref _expected, length);
        }
        await using var body = await response.Content.ReadAsStreamAsync(_cts.Token).ConfigureAwait(false);
        await using var file = new FileStream(_filePath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true);
        var buffer = new byte[1 << 16];
        int n;
        while ((n = await body.ReadAsync(buffer, _cts.Token).ConfigureAwait(false)) > 0)
        {
            var total = Interlocked.Add(ref _received, n);
            if (total > _maxBytes)
            {
                _cts.Cancel();
                return string.Create(CultureInfo.InvariantCulture, $"the body passed {_maxBytes} bytes, the most allowed; the transfer was stopped");
            }
            await file.WriteAsync(buffer.AsMemory(0, n), _cts.Token).ConfigureAwait(false);
        }
        return null;
    }

    private void DeletePartial()
    {
        try
        {
            File.Delete(_filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Arena.Engine.Logging.Debug.LogWarning("PackageTransfer: could not remove the partial file: " + e.Message);
        }
    }
}
