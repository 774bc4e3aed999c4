/*
 * Sends requests through HttpClents to a loopback server and checks which callback event each
 * outcome raises and with what text. The server is shared by the class, while each test has its
 * own NetWorld, which records the raised events. A test starts a request, waits with UntilCall or
 * Until, and then reads the texts with CallsOf. Some failures also raise the static
 * NetworkErrorReported event, which is collected in _reports; the constructor subscribes to it and
 * Dispose must unsubscribe.
 */
using Arena.DevServer;

namespace Arena.Game.Tests.net;

public sealed class HttpClentsTests : IClassFixture<DevServerFixture>, IDisposable
{
    private const string Reply = EventNames.CALLBACK_HTTP_NETWORK_MESSAGE_RESPONSE;
    private const string Error = EventNames.CALLBACK_HTTP_NETWORK_ERROR_RESPONSE;
    private const string SdkReply = EventNames.CALLBACK_SDK_HTTP_MESSAGE_RESPONSE;
    private const string SdkError = EventNames.CALLBACK_SDK_HTTP_NETWORK_ERROR_RESPONSE;
    /// <summary>
    /// Port 1 on loopback, where no listener is expected, so the connection fails without a reply.
    /// </summary>
    private const string Unreachable = "http://127.0.0.1:1/nothing";

    private readonly DevServerHost _server;
    private readonly NetWorld _net = new();
    private readonly List<(string Scene, string Message)> _reports = new();
    /// <summary>
    /// Kept in a field because Dispose must remove the very delegate that was added; a second
    /// lambda would not match it.
    /// </summary>
    private readonly Action<string, string> _report;
    private readonly HttpClents _http;

    public HttpClentsTests(DevServerFixture fixture)
    {
        _server = fixture.Server;
        // The event is the process's; only this test's world's reports count here.
        _report = (scene, msg) => { if (ReferenceEquals(Arena.Engine.World.Current, _net.Test.World)) _reports.Add((scene, msg)); };
        HttpClents.NetworkErrorReported += _report;
        _net.Network.CreateServer("Http");
        _http = _net.Network.CreateHttp();
    }

    public void Dispose()
    {
        // The event is static, so a handler left behind would keep this instance reachable and go
        // on being called during later tests.
        HttpClents.NetworkErrorReported -= _report;
        _net.Dispose();
    }

    private string Url(string path) => _server.Url(path);

    [Fact]
    public void GetContent_DeliversTheReply()
    {
        _http.GetContentAsync(Url("/http/text?value=hello"));
        Assert.True(_net.UntilCall(Reply));
        Assert.Equal(["hello"], _net.CallsOf(Reply));
        Assert.Empty(_net.CallsOf(Error));
        Assert.True(_net.Test.Logged("====GetContentAsync====" + Url("/http/text?value=hello")));
    }

    [Fact]
    public void EmptyReply_IsAFailure_WhoseErrorCarriesTheUrlAlone()
    {
        // Without a value parameter the server replies with an empty body, so nothing follows the
        // URL in the error.
        var url = Url("/http/text");
        _http.GetContentAsync(url);
        Assert.True(_net.UntilCall(Error));
        Assert.Equal([url], _net.CallsOf(Error));
        Assert.Single(_reports);
    }

    [Fact]
    public void ServerErrorPage_IsAFailure_ReportedWithTheActiveScene()
    {
        var url = Url("/http/error500");
        _http.GetContentAsync(url);
        Assert.True(_net.UntilCall(Error));
        var error = _net.CallsOf(Error).Single();
        // The error is the URL with the reply body joined straight on, without a separator.
        Assert.StartsWith(url + "<html>", error);
        Assert.Contains("500", error);
        var report = Assert.Single(_reports);
        Assert.Equal(_net.Test.World.Scenes.ActiveScene.Name, report.Scene);
        Assert.Contains("500 Internal Server Error", report.Message);
    }

    [Fact]
    public void HtmlWithout500_IsAReply()
    {
        // A page that opens with an html tag is not a failure by that alone, unlike the error page
        // in the test above.
        _http.GetContentAsync(Url("/http/html"));
        Assert.True(_net.UntilCall(Reply));
        Assert.Equal(["<html><body>welcome</body></html>"], _net.CallsOf(Reply));
    }

    [Fact]
    public void UnreachableHost_RaisesTheUrlFollowedByTheFailureText()
    {
        _http.GetContentAsync(Unreachable);
        Assert.True(_net.UntilCall(Error));
        var error = _net.CallsOf(Error).Single();
        Assert.StartsWith(Unreachable, error);
        // A longer text than the URL shows that a reason was added. Its wording is not compared,
        // since it can differ between systems.
        Assert.True(error.Length > Unreachable.Length);
        Assert.Single(_reports);
    }

    [Fact]
    public void PostContent_SendsTheOneFormFieldData()
    {
        _http.PostContent(Url("/http/echo"), """{"data":"a b&c"}""");
        Assert.True(_net.UntilCall(Reply));
        // The echo route answers with the content type, a bar and the body. The JSON value "a b&c"
        // is form-encoded: the space becomes a plus sign and the ampersand %26.
        Assert.Equal(["application/x-www-form-urlencoded|data=a+b%26c"], _net.CallsOf(Reply));
    }

    [Fact]
    public void OverlappingFormPosts_KeepTheirOwnFields()
    {
        _http.PostContent(Url("/http/echo"), """{"data":"first"}""");
        _http.PostContent(Url("/http/echo"), """{"data":"second"}""");
        Assert.True(_net.UntilCall(Reply, 2));
        // The two replies may arrive in either order, so they are sorted; the split drops the
        // content type in front of the bar.
        Assert.Equal(["data=first", "data=second"], _net.CallsOf(Reply).Select(r => r.Split('|')[1]).Order());
    }

    [Fact]
    public void PostContent_WithFormDataThatIsNoJson_RaisesAnError()
    {
        var url = Url("/http/echo");
        _http.PostContent(url, "not json");
        // Bad input is reported through the error event, not as an exception to the caller.
        Assert.True(_net.UntilCall(Error));
        Assert.StartsWith(url, _net.CallsOf(Error).Single());
    }

    [Fact]
    public void PostImmediateContent_SendsTheTextUnchangedAsJson()
    {
        // The body field holds escaped JSON, which would show up any parsing and rewriting on the
        // way.
        const string json = """{"sign":"s","body":"{\"x\":1}","tp":5}""";
        _http.PostImmediateContent(Url("/http/echo"), json);
        Assert.True(_net.UntilCall(Reply));
        Assert.Equal(["application/json|" + json], _net.CallsOf(Reply));
    }

    [Fact]
    public void SdkPost_SendsXml_AndPassesTheCallbackDataBack()
    {
        _http.SDKPostContent(Url("/http/echo"), "<a>1</a>", "cb-42");
        Assert.True(_net.UntilCall(SdkReply));
        // The first two parts are the echo's own answer; the callback data is added after another
        // bar.
        Assert.Equal(["application/xml; charset=utf-8|<a>1</a>|cb-42"], _net.CallsOf(SdkReply));
    }

    [Fact]
    public void SdkPost_FailureReply_CarriesTheReplyAndTheUrlWithTheSentData()
    {
        var url = Url("/http/error500");
        _http.SDKPostContent(url, "<a/>", "cb");
        Assert.True(_net.UntilCall(SdkError));
        var parts = _net.CallsOf(SdkError).Single().Split('|');
        Assert.Contains("500", parts[0]);
        // When the server did reply, the second part is the URL with the sent data, not the
        // callback data.
        Assert.Equal(url + "<a/>", parts[1]);
    }

    [Fact]
    public void SdkPost_Unreachable_CarriesTheFailureAndTheCallbackData()
    {
        _http.SDKPostContent(Unreachable, "<a/>", "cb");
        Assert.True(_net.UntilCall(SdkError));
        var parts = _net.CallsOf(SdkError).Single().Split('|');
        Assert.StartsWith(Unreachable, parts[0]);
        // Without a reply the layout differs: the failure text with its URL comes first and the
        // callback data second, so a handler cannot read the second part the same way in both
        // cases.
        Assert.Equal("cb", parts[1]);
    }

    [Fact]
    public void CSharpPosts_RaiseOnlyFailureReplies_WithoutReport()
    {
        _http.PostCSharpContentAsync(Url("/http/echo"), """{"data":"x"}""");
        _http.GetCSharpContentAsync(Url("/http/error500"));
        _http.GetCSharpContentAsync(Unreachable);
        _http.PostCSharpContentAsync(Unreachable, """{"data":"x"}""");
        // Positive signs that all four are done: the failures' log lines, and a later request's reply.
        Assert.True(_net.Until(() => _net.Test.Logged("PostCSharpContentAsync " + Unreachable) && _net.Test.Logged("GetCSharpContentAsync " + Unreachable)));
        _http.GetContentAsync(Url("/http/text?value=later"));
        Assert.True(_net.UntilCall(Reply));
        Assert.Equal(["later"], _net.CallsOf(Reply));
        // Calls covers every event name, so this single entry shows that the earlier requests,
        // failed ones included, had raised no event by then.
        Assert.Equal([Reply + "|later"], _net.Calls);
        Assert.Empty(_reports);
    }

    [Fact]
    public async Task GetServerInfo_ReturnsTheReply_OrTheFailureText_AndTellsTheLauncherWhich()
    {
        var ok = _http.GetServerInfoResultAsync(Url("/http/text?value=info"));
        var failed = _http.GetServerInfoResultAsync(Unreachable);
        var text = _http.GetServerInfoAsync(Unreachable);
        // Waiting for the tasks alone might end before the reports have arrived, so their count is
        // part of the condition.
        Assert.True(_net.Until(() => ok.IsCompleted && failed.IsCompleted && text.IsCompleted && _reports.Count >= 2));
        Assert.Equal(new ServerInfoResult(true, "info"), await ok);
        Assert.False((await failed).Ok);
        // GetServerInfoAsync returns the text alone, so its caller cannot tell a failure from a
        // reply; only the Ok flag of the other method does.
        Assert.Equal((await failed).Text, await text);
        Assert.NotEmpty(await text);
        // One report for each of the two failed requests, none for the successful one.
        Assert.Equal(2, _reports.Count);
    }

    [Fact]
    public void Cookies_AreKeptPerChannel_AndReadByExactName()
    {
        // A second client on the same HTTP service, to show that cookies belong to the client's
        // channel and not to the service.
        var other = new HttpClents(_net.Network.HttpService, null);
        _http.GetContentAsync(Url("/http/cookie/set?name=Login&value=abc"));
        Assert.True(_net.UntilCall(Reply));
        Assert.Equal("abc", _http.GetCookie("Login", Url("/")));
        Assert.Null(_http.GetCookie("login", Url("/")));
        Assert.Null(other.GetCookie("Login", Url("/")));

        _http.GetContentAsync(Url("/http/cookie/get?name=Login"));
        other.GetContentAsync(Url("/http/cookie/get?name=Login"));
        // Three replies in all: the one that set the cookie, skipped below, and one from each
        // client, sorted because either may come first.
        Assert.True(_net.UntilCall(Reply, 3));
        Assert.Equal(["cookie:abc", "no cookie"], _net.CallsOf(Reply).Skip(1).Order());
    }

    [Fact]
    public void DefaultHeaders_GoWithEveryRequest()
    {
        // The header is given as a name and a value when the client is created, so this test needs
        // a client other than _http.
        var http = _net.Network.CreateHttp("X-Arena", "v1");
        http.GetContentAsync(Url("/http/header?name=X-Arena"));
        Assert.True(_net.UntilCall(Reply));
        Assert.Equal(["header:v1"], _net.CallsOf(Reply));
    }

    [Fact]
    public void SlowReply_PastTheTimeOut_RaisesAnError_AndLaterRequestsStillWork()
    {
        _http.GetContentAsync(Url("/http/text?value=first"));
        // The first request must finish before the time-out changes, so that the channel has
        // already been used.
        Assert.True(_net.UntilCall(Reply));
        // A change after the first request still applies: each request takes the time-out when it starts.
        _http.Channel!.SetTimeOut(TimeSpan.FromMilliseconds(150));
        // A delay of 5000 ms is far beyond the 150 ms limit, so the time-out decides the outcome
        // even on a slow machine.
        var url = Url("/http/slow?ms=5000");
        _http.GetContentAsync(url);
        Assert.True(_net.UntilCall(Error));
        Assert.StartsWith(url, _net.CallsOf(Error).Single());
        Assert.Contains("timed out", _net.CallsOf(Error).Single());
    }

    [Fact]
    public void SetHttpTimeOut_LogsTheSeconds()
    {
        _http.SetHttpTimeOut(7);
        Assert.True(_net.Test.Logged("===HChannel==Timeout:7="));
        // The argument counts whole seconds, and the channel holds the same span.
        Assert.Equal(TimeSpan.FromSeconds(7), _http.Channel!.Timeout);
    }

    /// <summary>
    /// Since this throws, the test class disposes only _net and leaves _http alone.
    /// </summary>
    [Fact]
    public void Dispose_IsNotSupported() => Assert.Throws<NotSupportedException>(() => _http.Dispose());
}
