using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Arena.Engine;

namespace Arena.Game;

/// <summary>
/// An HTTP client bound to one cookie store and one set of default headers. Requests may
/// overlap; each has its own time-out, taken when it starts. An error status is not a failure:
/// its body is returned like any other. Network failures and time-outs fail the task.
/// </summary>
public sealed class HChannel : AChannel
{
    private const string JsonType = "application/json";
    private const string XmlType = "application/xml";

    private readonly HttpClient _httpClient;
    private readonly CookieContainer _cookieContainer;
    private readonly HttpMessageHandler _handler;
    private TimeSpan _timeout = TimeSpan.FromSeconds(100);

    internal HChannel(HService service, HttpClient client, CookieContainer cookies, HttpMessageHandler handler, Dictionary<string, string>? headers)
        : base(service, ChannelType.Accept)
    {
        _httpClient = client;
        _cookieContainer = cookies;
        _handler = handler;
        // The client refuses a time-out change after its first request, so it never times out
        // itself and every request carries its own deadline instead.
        _httpClient.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        Headers = headers;
        if (headers is not null)
            foreach (var (name, value) in headers) _httpClient.DefaultRequestHeaders.TryAddWithoutValidation(name, value);
    }

    /// <summary>The default headers given at creation.</summary>
    public IReadOnlyDictionary<string, string>? Headers { get; }

    /// <summary>The time-out of requests started from now on.</summary>
    public TimeSpan Timeout => _timeout;

    public override string? Stream => null;

    public Task<string> GetContentAsync(string url) => ReadText(Request(HttpMethod.Get, url, null));

    public async Task<byte[]> GetByteArrayAsync(string url)
    {
        using var response = await Request(HttpMethod.Get, url, null).ConfigureAwait(false);
        return await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
    }

    public async Task<Stream> GetStreamAsync(string url)
    {
        var response = await Request(HttpMethod.Get, url, null).ConfigureAwait(false);
        return await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
    }

    /// <summary>POST of the pairs form-URL-encoded (encoded before this returns, so the map may be reused at once).</summary>
    public Task<HttpResponseMessage> PostAsync(string url, Dictionary<string, string> paramList) =>
        Request(HttpMethod.Post, url, new FormUrlEncodedContent(paramList));

    /// <summary>POST of <paramref name="paramList"/> unchanged as UTF-8 with the JSON content type.</summary>
    public Task<HttpResponseMessage> PostStringAsync(string url, string paramList)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(paramList));
        content.Headers.ContentType = new MediaTypeHeaderValue(JsonType);
        return Request(HttpMethod.Post, url, content);
    }

    /// <summary>POST of <paramref name="data"/> as UTF-8 text with the XML media type.</summary>
    public Task<HttpResponseMessage> PostDataAsync(string url, string data) =>
        Request(HttpMethod.Post, url, new StringContent(data, Encoding.UTF8, XmlType));

    public Task<string> PostContent(string url, Dictionary<string, string> paramList) => ReadText(PostAsync(url, paramList));

    public Task<string> PostStringContent(string url, string paramList) => ReadText(PostStringAsync(url, paramList));

    public Task<string> PostData(string url, string data) => ReadText(PostDataAsync(url, data));

    /// <summary>The time-out of requests started after this call, in whole seconds.</summary>
    public void SetTimeOut(int seconds)
    {
        if (seconds <= 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "must be positive");
        _timeout = TimeSpan.FromSeconds(seconds);
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "===HChannel==Timeout:{0}=", seconds));
    }

    /// <summary>A finer time-out than whole seconds (tests of the time-out path).</summary>
    internal void SetTimeOut(TimeSpan timeout)
    {
        if (timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "must be positive");
        _timeout = timeout;
    }

    /// <summary>The value of the first cookie kept for <paramref name="url"/> named exactly <paramref name="cookieName"/>; null when none.</summary>
    public string? GetCookie(string cookieName, string url)
    {
        foreach (Cookie cookie in _cookieContainer.GetCookies(new Uri(url)))
            if (string.Equals(cookie.Name, cookieName, StringComparison.Ordinal)) return cookie.Value;
        return null;
    }

    public override void Start() => throw new NotSupportedException("an HTTP channel has no connection to start");

    public override void Send(string stream) => throw new NotSupportedException("an HTTP channel sends requests, not stream messages");

    public override void Disconnect() => throw new NotSupportedException("an HTTP channel has no connection to close");

    public override bool GetConnected() => throw new NotSupportedException("an HTTP channel has no connection state");

    public override void Dispose()
    {
        if (IsDisposed) return;
        base.Dispose();
        _httpClient.Dispose();
        _handler.Dispose();
    }

    private async Task<HttpResponseMessage> Request(HttpMethod method, string url, HttpContent? content)
    {
        var timeout = _timeout;
        using var request = new HttpRequestMessage(method, url) { Content = content };
        using var deadline = new CancellationTokenSource(timeout);
        try
        {
            return await _httpClient.SendAsync(request, HttpCompletionOption.ResponseContentRead, deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException e) when (deadline.IsCancellationRequested)
        {
            throw new TimeoutException($"the request to {url} timed out after {timeout.TotalSeconds:0.###} s", e);
        }
    }

    private static async Task<string> ReadText(Task<HttpResponseMessage> pending)
    {
        using var response = await pending.ConfigureAwait(false);
        return await response.Content.ReadAsStringAsync().ConfigureAwait(false);
    }
}
