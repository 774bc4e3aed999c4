/*
 * Checks MiddleApi, the facade that game scripts use for device facts, the stored server id,
 * screen size, time, address handling and login reports. Its calls end in other objects, so the
 * results are read from the save folder, the world's App, the test platform or the reporter queue.
 * Tests that touch platform or reporter state open a PlatformScope after the world; the pure
 * conversions need just the world. EventPart at the end is shared with the reporter tests.
 */
using System.Numerics;
using Arena.Engine.Logging;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.platform;

public class MiddleApiTests
{
    /// <summary>
    /// Records the sizes asked for, so scaling can be checked without changing a real display.
    /// </summary>
    private sealed class Screen : IScreenResolutionTarget
    {
        public List<(int W, int H, bool Full)> Applied { get; } = new();

        public void SetResolution(int width, int height, bool fullScreen) => Applied.Add((width, height, fullScreen));
    }

    private static MiddleApi Api => MiddleApi.GetInstance();

    [Fact]
    public void ServerUdid_IsNullBeforeItIsSet()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        Assert.Null(Api.GetServerUdid());
        // A missing record is logged as an empty JSON object, while the caller gets null.
        Assert.True(w.Logged("-----> get udid:{}"));
    }

    [Theory]
    [InlineData(RunProfile.Phone)]
    [InlineData(RunProfile.Windows)]
    public void ServerUdid_SurvivesARestart_AsCompactJsonBelowTheSaveRoot(RunProfile profile)
    {
        using var w = new TestWorld(profile);
        using var p = new PlatformScope();
        Api.SetServerUdid("srv-42");
        var file = Path.Combine(GameSaveManager.SaveRoot, "OutPut", "Save", "udid.json");
        Assert.Equal("{\"id\":\"srv-42\"}", File.ReadAllText(file));

        // The restart: a new game over the same folders.
        using var again = Arena.Engine.Hosting.GameHost.CreateHeadless(new Arena.Engine.WorldOptions { Folders = w.World.Folders, LogToConsole = false, LogToFile = false });
        // The second game is made directly and not through TestWorld, so the run profile is set
        // here before the id is read.
        Define.Configure(profile);
        Assert.Equal("srv-42", Api.GetServerUdid());
    }

    [Fact]
    public void ServerUdid_OfARecordWithoutId_OrOfBrokenText_IsNull()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        // Writes to the very udid.json that GetServerUdid reads: first valid JSON without an id,
        // then text that does not parse. Both must give null and not an exception.
        GameSaveManager.GetInstance().SaveGame("{\"other\":1}", "../OutPut/Save/", "udid.json");
        Assert.Null(Api.GetServerUdid());
        GameSaveManager.GetInstance().SaveGame("{broken", "../OutPut/Save/", "udid.json");
        Assert.Null(Api.GetServerUdid());
    }

    /// <summary>
    /// A scale above zero multiplies the display size and ignores the given one: 0.333 of 1080x2340
    /// is 359.64 by 779.22, cut down to 359x779. Zero or a negative scale uses the given width and
    /// height.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0, 0, 540, 1170)]
    [InlineData(0f, 720, 1280, 720, 1280)]
    [InlineData(-1f, 720, 1280, 720, 1280)]
    [InlineData(0.333f, 9, 9, 359, 779)]
    public void ScreenResolution_ScalesTheDisplay_OrUsesTheGivenSizes(float scale, int width, int height, int expectedW, int expectedH)
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        PlatformScope.Platform.ScreenSize = new Vector2(1080, 2340);
        var screen = new Screen();
        MiddleApi.ScreenResolution = screen;
        Api.SetScreenCurrentResolution(scale, width, height);
        Assert.Equal((expectedW, expectedH, true), Assert.Single(screen.Applied));
    }

    [Fact]
    public void ScreenResolution_WithoutATarget_ResizesThroughTheEnginePlatform()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        // With no target set, the size goes to the engine platform instead.
        MiddleApi.ScreenResolution = null;
        Api.SetScreenCurrentResolution(0, 720, 1280);
        Assert.Equal(new Vector2(720, 1280), w.World.App.Platform.ScreenSize);
        // With scale 0 the given 0x0 would be used, and it is refused with a warning.
        Api.SetScreenCurrentResolution(0, 0, 0);
        Assert.Contains(w.Lines, l => l.Type == LogType.Warning && l.Message.Contains("0x0 refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// The stamp counts milliseconds: 1700000000123 keeps its last three digits as .123. In .NET
    /// format strings "/" and ":" stand for the culture's own separators, so these results also
    /// need a fixed culture.
    /// </summary>
    [Theory]
    [InlineData(0L, "yyyy-MM-dd", "1970-01-01")]
    [InlineData(0L, "yyyy-MM-dd HH:mm:ss", "1970-01-01 00:00:00")]
    [InlineData(1700000000123L, "yyyy/MM/dd HH:mm:ss.fff", "2023/11/14 22:13:20.123")]
    public void ConvertLongToDateTime_IsUtc_AndCultureFree(long stamp, string format, string expected)
    {
        using var w = new TestWorld();
        Assert.Equal(expected, Api.ConvertLongToDateTime(stamp, format));
    }

    [Fact]
    public void GetTime_IsSecondsSinceTheEpoch_WithFractions()
    {
        using var w = new TestWorld();
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
        var t = Api.GetTime();
        // ToUnixTimeMilliseconds cuts off the fraction, so a finer reading taken within the same
        // millisecond could lie above it. The extra 0.001 covers that.
        var after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0 + 0.001;
        Assert.InRange(t, before, after);
        // Compared with local time, whereas ConvertLongToDateTime works in UTC.
        Assert.Equal(DateTime.Now.ToString("yyyy"), Api.GetDateTime("yyyy"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-5)]
    [InlineData(int.MaxValue)]
    public void UserDebugState_IsFalseForEveryUser(int userId)
    {
        using var w = new TestWorld();
        Assert.False(Api.GetUserDebugState(userId));
    }

    /// <summary>
    /// Form style writes a space as "+", unlike the %20 in the upload address. Other characters
    /// become upper-case hex of their UTF-8 bytes, so 中 gives three groups.
    /// </summary>
    [Theory]
    [InlineData("a b", "a+b")]
    [InlineData("x&y=z", "x%26y%3Dz")]
    [InlineData("中", "%E4%B8%AD")]
    [InlineData("A-z_0.9", "A-z_0.9")]
    public void UrlEncodeString_IsFormStyle(string data, string expected)
    {
        using var w = new TestWorld();
        Assert.Equal(expected, Api.UrlEncodeString(data));
    }

    [Theory]
    [InlineData("https://example.com/x", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com", false)]
    [InlineData("-a http://x", false)]
    public void OpenUrl_OpensOnlyAbsoluteHttpAddresses(string url, bool opened)
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        Api.OpenUrl(url);
        Assert.Equal(opened ? 1 : 0, PlatformScope.Platform.OpenedUrls.Count);
    }

    [Fact]
    public void ServerDirectorySwitches_ReadTheDirectory_AndAnswerNothingBeforeIt()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        // Before any server directory is set, the switches answer false, 0 and null and do not
        // throw.
        Assert.Equal((false, 0, (string?)null), (Api.GetIsHouse(), Api.GetIsClose(), Api.GetIsActivityIcon()));
        GlobalConfigComponent.Instance.SetServerInfo(new ServerDataDict { is_house = 1, is_close = 3, activity_btn = "btn" });
        Assert.Equal((true, 3, "btn"), (Api.GetIsHouse(), Api.GetIsClose(), Api.GetIsActivityIcon()));
        // Only the value changes from 1 to 2, and the switch turns off: a non-zero number is not
        // enough.
        GlobalConfigComponent.Instance.SetServerInfo(new ServerDataDict { is_house = 2 });
        Assert.False(Api.GetIsHouse());
    }

    [Fact]
    public void DeviceFacts_AndGameOver()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        Assert.Equal("android", Api.GetDeviceType());
        Assert.Equal(w.World.App.DeviceModel, Api.GetDeviceInfo());
        Api.DisableDebug();
        Assert.False(w.World.App.LoggingEnabled);
        Api.GameOver();
        Assert.True(w.World.App.QuitRequested);
    }

    [Fact]
    public void ReportWrappers_QueueTheirRecords_AndStoreTheLoginValues()
    {
        using var w = new TestWorld();
        using var p = new PlatformScope();
        // This 3 is the network type in the 111, 112 and 113 records. The 110 record shows "wifi"
        // instead, as its caller passes the network itself.
        RecordingSdk.Registered().Answers["device_getApnType"] = 3;
        Api.SendLoginGrowing("12", "wifi", "2");
        Api.SendChangeLogin("13", "qq");
        Api.SendChangeAccount("bob");
        Api.SendWeChatLogin();
        Api.SendWeChatLoginOver(1, 200, "oid");
        Api.SendChannelLogin(6);
        Api.SendChannelLoginOver(0, 500, "oid2", 6);
        Api.SendAccountLoginError("14", 9);
        var parts = PlatformScope.Reporter.Queue.Select(EventPart).ToArray();
        // Login kinds share event numbers and differ in the last field: WeChat writes 4 in 112 and
        // 113, while the channel login writes the 6 it was given.
        Assert.Equal(new[]
        {
            "110;12;wifi;2", "111;13;3;qq;2;null", "115;bob", "112;3;4", "113;3;1;200;oid;4", "112;3;6", "113;3;0;500;oid2;6", "111;14;3;5;0;9",
        }, parts);
        // The unset login type and open id are the word null as text, not a null reference, and
        // the reports sent above leave them unchanged.
        Assert.Equal(("null", "null", "0"), (Api.GetLoginType(), Api.GetWeiXinOpenId(), Api.GetClientUid()));
        Api.SetLoginType("wx");
        Api.SetWeiXinOpenId("o-1");
        Assert.Equal(("wx", "o-1"), (Api.GetLoginType(), Api.GetWeiXinOpenId()));
    }

    /// <summary>The fields after the 11 header fields, without the line end.</summary>
    internal static string EventPart(string record) => string.Join(';', record.TrimEnd('\n').Split(';').Skip(11));
}
