using Arena.Engine;
using Arena.Lua;

namespace Arena.Game;

/// <summary>
/// The scripts' HTTP requests. Each request is fire-and-forget: its outcome comes back on the
/// main thread as one of the HTTP callbacks. A reply is a failure when it is empty or contains
/// both "html" and "500" (a server error page). Exceptions never reach the caller.
/// </summary>
[LuaExport]
public sealed class HttpClents
{
    private readonly HChannel? _channel;
    private readonly Dictionary<string, string> _paramList = new(StringComparer.Ordinal);

    public HttpClents(AService service, Dictionary<string, string>? headers)
    {
        Service = service ?? throw new ArgumentNullException(nameof(service));
        if (service is HService) _channel = service.ConnectChannel(headers) as HChannel;
    }

    /// <summary>
    /// Where failures are reported (scene name, reply or failure text); the event reporter
    /// attaches here. Raised on the main thread.
    /// </summary>
    [LuaHidden]
    public static event Action<string, string>? NetworkErrorReported;

    public AService Service { get; }

    internal HChannel? Channel => _channel;

    private HChannel RequireChannel() =>
        _channel ?? throw new InvalidOperationException("this HTTP client was made on a service that is not HTTP; it has no channel");

    /// <summary>Whether <paramref name="reply"/> is a failure: empty, or an error page (contains both "html" and "500").</summary>
    public static bool IsFailure(string? reply) =>
        string.IsNullOrEmpty(reply) || (reply.Contains("html", StringComparison.Ordinal) && reply.Contains("500", StringComparison.Ordinal));

    public void GetContentAsync(string url)
    {
        Debug.Log("====GetContentAsync====" + url);
        using (MainThreadScope.Enter()) _ = PendingIO.TrackInCurrent(GetContent(url));
    }

    /// <summary>Form POST with the one field "data" taken from <paramref name="paramListJson"/> ({"data": "..."}).</summary>
    public void PostContent(string url, string paramListJson)
    {
        using (MainThreadScope.Enter()) _ = PendingIO.TrackInCurrent(PostForm(url, paramListJson, reportOutcome: true));
    }

    /// <summary>POST of <paramref name="paramListJson"/> unchanged as UTF-8 JSON.</summary>
    public void PostImmediateContent(string url, string paramListJson)
    {
        using (MainThreadScope.Enter()) _ = PendingIO.TrackInCurrent(PostImmediate(url, paramListJson));
    }

    /// <summary>POST of <paramref name="send_data"/> as XML; <paramref name="callback_data"/> comes back with the reply.</summary>
    public void SDKPostContent(string url, string send_data, string callback_data)
    {
        using (MainThreadScope.Enter()) _ = PendingIO.TrackInCurrent(PostSdk(url, send_data, callback_data));
    }

    /// <summary>As <see cref="PostContent"/>, but only a failure reply is raised (without report); exceptions are only logged.</summary>
    public void PostCSharpContentAsync(string url, string paramListJson)
    {
        using (MainThreadScope.Enter()) _ = PendingIO.TrackInCurrent(PostForm(url, paramListJson, reportOutcome: false));
    }

    /// <summary>GET whose reply is discarded; nothing is raised or reported (the event reporter sends through it).</summary>
    public void GetCSharpContentAsync(string url)
    {
        using (MainThreadScope.Enter()) _ = PendingIO.TrackInCurrent(GetQuiet(url));
    }

    /// <summary>GET of the reply text; a failure yields its message instead of failing. The caller applies <see cref="IsFailure"/>.</summary>
    public Task<string> GetServerInfoAsync(string url)
    {
        using (MainThreadScope.Enter()) return PendingIO.TrackInCurrent(TextOf(GetServerInfoResultAsync(url)));
    }

    /// <summary>
    /// As <see cref="GetServerInfoAsync"/>, but says whether the request succeeded, so the
    /// launcher does not mistake an exception text for server information.
    /// </summary>
    internal async Task<ServerInfoResult> GetServerInfoResultAsync(string url)
    {
        try
        {
            var reply = await RequireChannel().GetContentAsync(url);
            return new ServerInfoResult(!IsFailure(reply), reply);
        }
        catch (Exception e)
        {
            Debug.LogError($"GetServerInfoAsync {url}: {e.Message}");
            Report(e.Message);
            return new ServerInfoResult(false, e.Message);
        }
    }

    public void SetHttpTimeOut(int timeOut) => RequireChannel().SetTimeOut(timeOut);

    public string? GetCookie(string cookieName, string url) => _channel?.GetCookie(cookieName, url);

    /// <summary>Not supported: the shared client lives as long as the process.</summary>
    public void Dispose() => throw new NotSupportedException("HttpClents.Dispose is not supported: the shared HTTP client lives for the whole run");

    private async Task GetContent(string url)
    {
        string reply;
        try
        {
            reply = await RequireChannel().GetContentAsync(url);
        }
        catch (Exception e)
        {
            Failed(url, e);
            return;
        }
        Deliver(url, reply);
    }

    private async Task PostForm(string url, string paramListJson, bool reportOutcome)
    {
        string reply;
        try
        {
            // Filled and encoded before the first await, so overlapping form POSTs never mix their fields.
            _paramList.Clear();
            var data = JsonHelper.FromJson<PostData>(paramListJson) ?? throw new FormatException("the form data is null");
            _paramList["data"] = data.data ?? string.Empty;
            reply = await RequireChannel().PostContent(url, _paramList);
        }
        catch (Exception e)
        {
            if (reportOutcome) Failed(url, e);
            else Debug.LogError($"PostCSharpContentAsync {url}: {e.Message}");
            return;
        }
        if (reportOutcome)
        {
            Deliver(url, reply);
        }
        else if (IsFailure(reply))
        {
            EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_HTTP_NETWORK_ERROR_RESPONSE, url + reply);
        }
    }

    private async Task PostImmediate(string url, string paramListJson)
    {
        string reply;
        try
        {
            reply = await RequireChannel().PostStringContent(url, paramListJson);
        }
        catch (Exception e)
        {
            Failed(url, e);
            return;
        }
        Deliver(url, reply);
    }

    private async Task PostSdk(string url, string sendData, string callbackData)
    {
        string reply;
        try
        {
            reply = await RequireChannel().PostData(url, sendData);
        }
        catch (Exception e)
        {
            Debug.LogError($"SDKPostContent {url}: {e.Message}");
            Report(e.Message);
            EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_SDK_HTTP_NETWORK_ERROR_RESPONSE, url + e.Message, callbackData);
            return;
        }
        if (IsFailure(reply))
        {
            Report(reply);
            EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_SDK_HTTP_NETWORK_ERROR_RESPONSE, reply, url + sendData);
        }
        else
        {
            EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_SDK_HTTP_MESSAGE_RESPONSE, reply, callbackData);
        }
    }

    private async Task GetQuiet(string url)
    {
        try
        {
            await RequireChannel().GetContentAsync(url);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"GetCSharpContentAsync {url}: {e.Message}");
        }
    }

    private static async Task<string> TextOf(Task<ServerInfoResult> pending) => (await pending).Text;

    private static void Deliver(string url, string reply)
    {
        if (IsFailure(reply))
        {
            Report(reply);
            EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_HTTP_NETWORK_ERROR_RESPONSE, url + reply);
        }
        else
        {
            EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_HTTP_NETWORK_MESSAGE_RESPONSE, reply);
        }
    }

    private static void Failed(string url, Exception e)
    {
        Debug.LogError($"HTTP request {url} failed: {e.Message}");
        Report(e.Message);
        EventManager.GetInstance().CallLuaFunc(EventNames.CALLBACK_HTTP_NETWORK_ERROR_RESPONSE, url + e.Message);
    }

    private static void Report(string errorMsg)
    {
        var handler = NetworkErrorReported;
        if (handler is null) return;
        var scene = World.Current?.Scenes.ActiveScene.Name ?? string.Empty;
        try
        {
            handler(scene, errorMsg);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
