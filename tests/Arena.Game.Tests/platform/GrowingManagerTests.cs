/*
 * Checks the event reporter: how a record line is built and numbered, how it waits in the queue,
 * and how the queue leaves as one upload. Records collect in Reporter.Queue until
 * GameLoop.RaiseUpdate runs after Init; that step sends them together through UploadSender, or
 * drops them if the log address is unusable. The sequence counter and the uid live in the world's
 * preferences. Tests usually set the SDK answers before the first record, because the header is
 * filled from them, and use MiddleApiTests.EventPart to look past that header.
 */
using Arena.Engine;
using Arena.Engine.Logging;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.platform;

public class GrowingManagerTests
{
    /// <summary>
    /// Keeps the upload addresses in memory, so the tests can read them without any network
    /// traffic.
    /// </summary>
    private sealed class RecordingSender : ILogUploadSender
    {
        public List<string> Urls { get; } = new();

        public void Send(string url) => Urls.Add(url);
    }

    /// <summary>A phone world whose SDK answers fixed device facts.</summary>
    private static RecordingSdk Sdk(string channel = "5")
    {
        var sdk = RecordingSdk.Registered();
        sdk.Answers["device_getUUID"] = "uuid-1";
        sdk.Answers["device_getUDID"] = "udid-1";
        sdk.Answers["device_getChannelId"] = channel;
        // This 2 comes back as the network field of the expected records, for example in
        // 106;1.2.0;2.
        sdk.Answers["device_getApnType"] = 2;
        sdk.Answers["device_getDeviceName"] = "phone-x";
        sdk.Answers["device_getIDFA"] = null;
        return sdk;
    }

    private static RecordingSender Sender()
    {
        var sender = new RecordingSender();
        // UploadSender is static, so set it before the step that flushes the queue.
        GrowingManager.UploadSender = sender;
        return sender;
    }

    private static GrowingManager Reporter => PlatformScope.Reporter;

    [Fact]
    public void FirstRecord_CarriesSequenceOne_AndTheCounterIsThenTwo()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        Sdk();
        AppMidManager.Instance.SetClientVersion("1.4.0");
        // The text is appended to the header as given, so the caller supplies the leading
        // semicolon.
        Reporter.AddGrowingData(";999;x");
        var fields = Assert.Single(Reporter.Queue).TrimEnd('\n').Split(';');
        // Index 10 is the last of the 11 header fields and holds the sequence number. The counter
        // stores the number of the next record, hence 2 after record 1.
        Assert.Equal("1", fields[10]);
        Assert.Equal(2, Reporter.ClientCountId);
        Assert.Equal(2, w.World.Preferences.GetInt("eventtime"));
        Assert.Matches(@"^\d{4}-\d\d-\d\d$", fields[0]);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", fields[1]);
        Assert.StartsWith(fields[0], fields[1]);
        // From index 2 on: index 3 is the uuid, 4 the udid, 7 the channel, 8 the client version, 9
        // the same time as index 1, and 10 the sequence. The event's own fields start at 11.
        Assert.Equal(new[] { "0", "uuid-1", "udid-1", "0", "0", "5", "1.4.0", fields[1], "1", "999", "x" }, fields[2..]);
        Assert.EndsWith("\n", Reporter.Queue[0]);
    }

    [Fact]
    public void WithoutUploads_TheQueueKeepsTheNewestRecordsOnly_AndSaysSoOnce()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        Sdk();
        // Init is not called, so nothing drains the queue. Five records more than it holds push
        // out r1 to r5, which makes r6 the oldest one left.
        for (var i = 1; i <= GrowingManager.MaxQueued + 5; i++) Reporter.AddGrowingData($";999;r{i}");
        Assert.Equal(GrowingManager.MaxQueued, Reporter.Queue.Count);
        Assert.EndsWith(";999;r6\n", Reporter.Queue[0]);
        Assert.EndsWith($";999;r{GrowingManager.MaxQueued + 5}\n", Reporter.Queue[^1]);
        // Five records were dropped but the notice appears once.
        Assert.Equal(1, w.CountLogged("the oldest are dropped"));
    }

    [Fact]
    public void Record106_EndsWithTheVersionAndApn_AndNoFurtherField()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        Sdk();
        Reporter.HotUpdate("106", "1.2.0", "");
        // The leading 1 is the sequence number. The empty third argument adds neither a field nor
        // a closing semicolon, whereas "true" below follows the network type as one more field.
        Assert.EndsWith(";1;106;1.2.0;2\n", Assert.Single(Reporter.Queue));
        Reporter.HotUpdate("104", "1.2.0", "true");
        Assert.EndsWith(";104;1.2.0;2;true\n", Reporter.Queue[1]);
    }

    [Fact]
    public void EmptyChannel_IsWrittenAsNull()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        Sdk(channel: "");
        Reporter.WeChatLogin();
        // Index 7 is the channel; the word null fills the place of an empty answer.
        Assert.Equal("null", Reporter.Queue[0].Split(';')[7]);
    }

    [Fact]
    public void CheckUpdateRes_LeavesTheQueueUnchanged()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        Sdk();
        Reporter.WeChatLogin();
        var before = Reporter.Queue.ToArray();
        Reporter.CheckUpdateRes("1.2.0", true);
        Assert.Equal(before, Reporter.Queue);
        // The counter stands at 2 from the login record alone, so CheckUpdateRes used up no
        // sequence number.
        Assert.Equal(2, Reporter.ClientCountId);
    }

    [Fact]
    public void ThreeRecordsInOneFrame_GoInOneRequest_InOrder_AndTheQueueEmpties()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope("127.0.0.1:9");
        Sdk();
        var sender = Sender();
        Reporter.Init();
        Reporter.HotUpdate("104", "2.0.0", "true");
        Reporter.HotUpdate("105", "2.0.0", "12.5");
        Reporter.HotUpdate("106", "2.0.0", "");
        // Copied before the step, because flushing empties the queue.
        var expected = Reporter.Queue.ToArray();
        GameLoop.RaiseUpdate();
        var url = Assert.Single(sender.Urls);
        Assert.Empty(Reporter.Queue);
        Assert.StartsWith("http://127.0.0.1:9/upload_log_interface?uuid=udid-1&table_name=client&data=", url);
        // The 6 is the length of "&data=". The remainder is one escaped JSON array of record
        // lines.
        var data = Uri.UnescapeDataString(url[(url.IndexOf("&data=", StringComparison.Ordinal) + 6)..]);
        Assert.Equal(expected, System.Text.Json.JsonSerializer.Deserialize<string[]>(data));
        // A further step with an empty queue must send no request.
        GameLoop.RaiseUpdate();
        Assert.Single(sender.Urls);
        Assert.True(w.Logged("SendGrowingMessage http://127.0.0.1:9/upload_log_interface table=client records=3"));
        // The log line names the address, table and record count but not the payload.
        Assert.DoesNotContain(w.Lines, l => l.Message.Contains("data=", StringComparison.Ordinal));
    }

    [Fact]
    public void RecordsQueuedBeforeInit_WaitForTheFirstStepAfterIt()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope("127.0.0.1:9");
        Sdk();
        var sender = Sender();
        Reporter.WeChatLogin();
        // Before Init the step does not reach the reporter, so the record stays queued. It goes
        // out with the first step after Init, and calling Init twice still gives one request.
        GameLoop.RaiseUpdate();
        Assert.Empty(sender.Urls);
        Reporter.Init();
        Reporter.Init();
        GameLoop.RaiseUpdate();
        Assert.Single(sender.Urls);
    }

    /// <summary>
    /// The address must be a bare host with an optional port: null, empty text, a path with a
    /// query, user information and a space are each refused.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("evil.example/other?x=")]
    [InlineData("user@evil.example")]
    [InlineData("host name")]
    public void UnusableLogServerAddress_DropsTheRecords_WithAWarningOnly(string? logIp)
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        GlobalConfigComponent.Instance.SetServerInfo(new ServerDataDict { log_ip = logIp });
        Sdk();
        var sender = Sender();
        PlatformWiring.Install();
        Reporter.Init();
        Reporter.WeChatLogin();
        GameLoop.RaiseUpdate();
        Assert.Empty(sender.Urls);
        Assert.Empty(Reporter.Queue);
        // The notice has to be a warning. With the wiring installed an error line becomes a record
        // itself, so each drop would queue another one; the second step checks that this does not
        // happen.
        Assert.Contains(w.Lines, l => l.Type == LogType.Warning && l.Message.StartsWith("event upload dropped 1 records", StringComparison.Ordinal));
        GameLoop.RaiseUpdate();
        Assert.Empty(Reporter.Queue);
    }

    [Fact]
    public void UdidInTheUploadAddress_IsEscapedLikeTheData()
    {
        var url = GrowingManager.UploadUrl("h:1", "mac_ab c&table_name=x+y/z", "client", ["r\n"]);
        // Escaping keeps the udid inside its own parameter: the space becomes %20, & %26, = %3D, +
        // %2B and / %2F. In the data the line end is first written as \n by JSON, and its
        // backslash then becomes %5C.
        Assert.Equal("http://h:1/upload_log_interface?uuid=mac_ab%20c%26table_name%3Dx%2By%2Fz&table_name=client&data=%5B%22r%5Cn%22%5D", url);
    }

    [Fact]
    public void StartEvent_CountsStarts_KeepsTheFirstStartTime_AndWritesRecord100()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        Sdk();
        Assert.Equal(0, Reporter.GetActiveCount());
        Reporter.AppActive();
        var first = w.World.Preferences.GetString("firstStartTime");
        Assert.Matches(@"^\d+$", first);
        // Replaces the stored time with a value no clock would give now, so the second start shows
        // that an existing time is kept. Two real starts could fall in the same second and prove
        // nothing.
        w.World.Preferences.SetString("firstStartTime", "1000");
        Reporter.AppActive();
        Assert.Equal(2, Reporter.GetActiveCount());
        Assert.Equal("1000", Reporter.GetFirstStartTime());
        Assert.Equal("100;" + first + ";2;phone-x;udid-1;", MiddleApiTests.EventPart(Reporter.Queue[0]));
        Assert.Equal("100;1000;2;phone-x;udid-1;", MiddleApiTests.EventPart(Reporter.Queue[1]));
        Reporter.AppActiveToLoading();
        Assert.Matches(@"^101;\d+\.\d\d$", MiddleApiTests.EventPart(Reporter.Queue[2]));
    }

    [Fact]
    public void TimeStamp_IsWholeSecondsNow()
    {
        using var w = new TestWorld();
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var stamp = long.Parse(PlatformScope.Reporter.GetTimeStamp(), System.Globalization.CultureInfo.InvariantCulture);
        // The upper bound allows for a second turning over between the two readings.
        Assert.InRange(stamp, before, before + 2);
    }

    [Fact]
    public void UpdateCheckAndChoiceRecords_HaveTheirFields()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        Sdk();
        Reporter.CheckUpdataApp("2", "false");
        Reporter.UserUpdateApp("true", "确定");
        Reporter.HotUpdate("107", "1.0.3", "");
        // The 107 record ends with the network type, as its empty third argument adds no field.
        Assert.Equal(new[] { "108;0;2;2;false", "109;true;确定", "107;1.0.3;2" }, Reporter.Queue.Select(MiddleApiTests.EventPart));
    }

    [Fact]
    public void ClientUid_AndCounter_ArePreferences_SavedAtOnce()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        Assert.Equal(("0", 1), (Reporter.ClientUID, Reporter.ClientCountId));
        Reporter.ClientUID = "u-77";
        Reporter.ClientCountId = 40;
        // A second Preferences object reads the file from disk, so the values are found only if
        // the setters saved them without a separate call.
        var saved = new Arena.Engine.Storage.Preferences(w.World.Preferences.FilePath);
        Assert.Equal(("u-77", 40), (saved.GetString("uid"), saved.GetInt("eventtime")));
        Assert.Equal("u-77", Reporter.GetUid());
    }

    [Fact]
    public void AnErrorLine_BecomesOneClientErrorRecord_OfOneLine()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        Sdk();
        PlatformWiring.Install();
        Reporter.Init();
        // Holds both separators of the record format. The semicolon is written as a comma and the
        // line break as a star, so the text stays one field of one line.
        Debug.LogError("boom; with\nline");
        var record = Assert.Single(Reporter.Queue);
        Assert.StartsWith("103;Untitled;Error：boom, with*line*", MiddleApiTests.EventPart(record));
        Assert.DoesNotContain('\n', record.TrimEnd('\n'));
    }

    [Fact]
    public void ErrorsLoggedWhileARecordIsBuilt_DoNotNestRecordsInsideIt()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        var sdk = Sdk();
        // The recorder now logs an error while it is being asked for header values. If those
        // errors became records, they would be built in the middle of the login record.
        sdk.LogsErrors = true;
        PlatformWiring.Install();
        Reporter.Init();
        Reporter.WeChatLogin();
        Assert.Contains(w.Lines, l => l.Type == LogType.Error && l.Message == "sdk failed in device_getUUID");
        Assert.Equal("112;2;4", MiddleApiTests.EventPart(Assert.Single(Reporter.Queue)));
        // The counter moved by one, so the suppressed errors took no sequence number either.
        Assert.Equal(2, Reporter.ClientCountId);
    }

    [Fact]
    public void ClientErrorFromAnotherThread_IsQueuedOnTheMainThread()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        Sdk();
        // A thread of its own: a pool thread could be the very thread that made the world.
        var other = new Thread(() => Reporter.ClientError("Fight", "off-thread"));
        other.Start();
        other.Join();
        // The other thread has finished, yet the queue is still empty: the record was handed over
        // to the main thread, and the next frame queues it.
        Assert.Empty(Reporter.Queue);
        w.Host.RunFrames(1);
        Assert.Equal("103;Fight;off-thread", MiddleApiTests.EventPart(Assert.Single(Reporter.Queue)));
    }

    [Fact]
    public void NetworkError_IsOneLineOfFields()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        Sdk();
        Reporter.NetworkError("Hall", "timeout;\r\nafter 5 s");
        // The semicolon turns into a comma and the \r\n pair into one space, unlike the star used
        // for client errors.
        Assert.Equal("102;2;Hall;timeout, after 5 s", MiddleApiTests.EventPart(Assert.Single(Reporter.Queue)));
        Assert.True(w.Logged("进入网络异常"));
    }
}
