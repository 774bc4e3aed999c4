/*
 * Serves the log routes over an EventLogStore in a temporary folder and checks what uploads leave
 * there and what the filters return. The store asks a delegate for the time, and that delegate
 * reads _now, so Upload fixes an arrival time by setting the field before its request. Three
 * stores the common data, and Listed turns a reply into short text that a row can state.
 */
using System.Net;
using System.Text.Json.Nodes;
using Arena.DevServer;

namespace Arena.Game.Tests.devserver;

/// <summary>GET /logs lists the stored event records, narrowed by event code and arrival time.</summary>
public sealed class LogServerFilterTests : IAsyncLifetime
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private static readonly DateTimeOffset T0 = new(2026, 12, 24, 10, 0, 0, TimeSpan.Zero);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "arena-logs-" + Guid.NewGuid().ToString("N")[..10]);
    /// <summary>
    /// The lambda given to the store captures this instance, not the value, so a change here shows
    /// at the store's next reading of the clock.
    /// </summary>
    private DateTimeOffset _now = T0;
    private EventLogStore _store = null!;
    private DevServerHost _server = null!;

    private string DatabasePath => Path.Combine(_folder, EventLogStore.FileName);

    public async Task InitializeAsync()
    {
        _store = new EventLogStore(DatabasePath, () => _now);
        var options = new DevServerOptions { RecordReceived = false };
        // The routes need the store and must be in the options before the host starts with them.
        options.Routes.Add(LogServer.Routes(_store));
        _server = await DevServerHost.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        await _server.StopAsync();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A record as the event reporter writes it: eleven header fields, the code, the event's fields.</summary>
    private static string Record(string code, string tail) => $"2026-12-24;2026-12-24 10:00:00;0;uuid;udid;0;0;5;1.0.0;2026-12-24 10:00:00;1;{code};{tail}\n";

    /// <summary>
    /// One call makes one stored upload, which may hold several records. The JSON array travels in
    /// the query string, so it is escaped; the records contain semicolons, spaces and a newline.
    /// </summary>
    private async Task Upload(string uuid, DateTimeOffset at, params string[] records)
    {
        _now = at;
        var data = Uri.EscapeDataString(new JsonArray(records.Select(r => (JsonNode)r).ToArray()).ToJsonString());
        using var reply = await Http.GetAsync(_server.Url($"/upload_log_interface?uuid={uuid}&table_name=client&data={data}"));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
    }

    /// <summary>
    /// Uploads arrive at 10:00, 10:10 and 10:20 UTC, while the times written inside the records are
    /// all 10:00. A time filter can therefore tell them apart only by arrival.
    /// </summary>
    private async Task Three()
    {
        await Upload("u1", T0, Record("100", "a"), Record("110", "stage_start"));
        await Upload("u2", T0.AddMinutes(10), Record("110", "win"), Record("115", "name"));
        await Upload("u3", T0.AddMinutes(20), Record("102", "net"));
    }

    /// <summary>"uuid:code,code" per listed upload.</summary>
    private async Task<string[]> Listed(string query)
    {
        var list = JsonNode.Parse(await Http.GetStringAsync(_server.Url("/logs" + query)))!.AsArray();
        return list.Select(u => (string)u!["uuid"]! + ":" + string.Join(",", u!["records"]!.AsArray().Select(r => EventLogStore.CodeOf((string)r!)))).ToArray();
    }

    /// <summary>
    /// "since" includes its own moment and "until" does not: at 10:10 the first keeps u2 and the
    /// second drops it. An event filter also removes the other records of an upload, and the upload
    /// itself if none remain. In the combined row %2B is an escaped plus, so 18:05 at +08:00 means
    /// 10:05 UTC, and the "until" without an offset counts as UTC.
    /// </summary>
    [Theory]
    [InlineData("", "u1:100,110|u2:110,115|u3:102")]
    [InlineData("?event=110", "u1:110|u2:110")]
    [InlineData("?event=999", "")]
    [InlineData("?since=2026-12-24T10:10:00Z", "u2:110,115|u3:102")]
    [InlineData("?until=2026-12-24T10:10:00Z", "u1:100,110")]
    [InlineData("?since=2026-12-24T18:05:00%2B08:00&until=2026-12-24T10:20:00", "u2:110,115")]
    [InlineData("?event=110&since=2026-12-24T10:05:00Z", "u2:110")]
    [InlineData("?event=102&until=2026-12-24T10:15:00Z", "")]
    public async Task Logs_NarrowedByEventAndTime(string query, string expected)
    {
        await Three();
        Assert.Equal(expected, string.Join("|", await Listed(query)));
    }

    [Fact]
    public async Task TheUnfilteredList_KeepsItsShape_AndTheRecordsSurviveReopeningTheFile()
    {
        await Three();
        var first = JsonNode.Parse(await Http.GetStringAsync(_server.Url("/logs")))!.AsArray()[0]!;
        Assert.Equal("u1", (string)first["uuid"]!);
        Assert.Equal("client", (string)first["tableName"]!);
        Assert.Equal(Record("100", "a"), (string)first["records"]![0]!);
        Assert.Equal(T0, DateTimeOffset.Parse((string)first["received"]!, System.Globalization.CultureInfo.InvariantCulture));

        // Stopping the server ends uploads through the first store before a second one opens the
        // same file.
        await _server.StopAsync();
        using var reopened = new EventLogStore(DatabasePath);
        Assert.Equal(["u1", "u2", "u3"], reopened.List().Select(u => u.Uuid));
        // The "since" one minute after T0 drops u1, and the event code drops the 115 record of u2,
        // leaving a single record.
        Assert.Equal([Record("110", "win")], reopened.List(new EventLogFilter(Event: "110", Since: T0.AddMinutes(1))).Single().Records);
    }

    /// <summary>
    /// An empty event code is refused, not taken as no filter.
    /// </summary>
    [Theory]
    [InlineData("?since=yesterday")]
    [InlineData("?until=2026-13-40")]
    [InlineData("?event=")]
    public async Task ABadFilter_Answers400_WithTheReason(string query)
    {
        using var reply = await Http.GetAsync(_server.Url("/logs" + query));
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.False(string.IsNullOrEmpty((string?)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["error"]));
    }

    /// <summary>
    /// A null among the texts, an object in place of a list, and text that is not JSON: one bad
    /// element refuses the whole upload, "a" included.
    /// </summary>
    [Theory]
    [InlineData("[\"a\",null]")]
    [InlineData("{\"a\":1}")]
    [InlineData("not json")]
    public async Task AnUploadThatIsNoListOfTexts_IsRefused_AndNothingIsStored(string data)
    {
        using var reply = await Http.GetAsync(_server.Url("/upload_log_interface?uuid=u&table_name=client&data=" + Uri.EscapeDataString(data)));
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Empty(_store.List());
    }
}
