/*
 * Runs the launcher scene from the repository's content folder against a loopback update server
 * and follows it to one of its ends: the Init scene, the application-update dialog or the retry
 * button. A test adds its packages, then calls Configure, which reads their sizes, and only then
 * StartLauncher, because the launcher begins to work as soon as frames run. From there Until pumps
 * frames until the expected state or scene is reached. StartLauncher and InInit also serve
 * HostileUpdateServerTests. Two small theories at the end check size texts and version comparison
 * without a world.
 */
using Arena.Engine.Platform;
using Arena.Engine.UI;

namespace Arena.Game.Tests.resources.launcher;

public class LauncherSceneTests
{
    /// <summary>The repository's content folder (the launcher scene and its UI package are tested as shipped).</summary>
    private static string ContentFolder()
    {
        // Climbs from the test's output folder towards the root. It looks for the scene file and
        // not just for a folder named content, so an unrelated content folder on the way is passed
        // over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "scenes", "launcher.scene.json"))) return candidate;
        }
        throw new InvalidOperationException("no content folder with the launcher scene above " + AppContext.BaseDirectory);
    }

    /// <summary>Loads the shipped launcher scene (with an empty "Init" to hand over to) and answers its component.</summary>
    /// <summary>A file of the repository's content folder.</summary>
    internal static string ContentFile(params string[] parts) => Path.Combine([ContentFolder(), .. parts]);

    /// <summary>
    /// Call it once per world: File.Copy does not overwrite, so a second call would throw on
    /// hot_update.json. To start the launcher again, load the "launcher" scene by name, as the
    /// second half of the first test does.
    /// </summary>
    internal static Downloader StartLauncher(LauncherWorld w)
    {
        var content = ContentFolder();
        var packages = Path.Combine(w.Test.StreamingAssets, UIPackageManager.FUI_RES_DIR);
        Directory.CreateDirectory(packages);
        File.Copy(Path.Combine(content, "ui", "hot_update.json"), Path.Combine(packages, "hot_update.json"));
        GameContentTypes.RegisterAll();
        w.World.Scenes.RegisterFile("launcher", Path.Combine(content, "scenes", "launcher.scene.json"));
        // An empty Init scene is enough: the tests need to see the handover, not the game that
        // would start after it.
        w.World.Scenes.RegisterBuilder(Downloader.InitSceneName, _ => { });
        Assert.True(w.World.Scenes.LoadScene("launcher"));
        // This frame lets the component start before the caller gets it. The first test relies on
        // that when it checks the default font straight after this method returns.
        w.Test.Host.RunFrame();
        var node = w.World.FindNode("UIPanel");
        Assert.NotNull(node);
        return node!.GetComponent<Downloader>()!;
    }

    internal static bool InInit(LauncherWorld w) => w.World.Scenes.ActiveScene.Name == Downloader.InitSceneName;

    [Fact]
    public async Task FirstRun_DownloadsAndRecords_ThenTheSecondRunHasNothingToDo()
    {
        using var w = await LauncherWorld.StartAsync();
        w.AddPackage(5);
        w.AddPackage(6);
        w.Configure([5, 6]);
        StartLauncher(w);
        Assert.Equal(LauncherSettings.DefaultFontName, LauncherSettings.UIDefaultFont);
        Assert.True(w.Until(() => InInit(w)));
        Assert.Equal(["5.zip", "6.zip"], w.Packages.Requests.ToArray());
        // The client version still carries code 4, with which this run started, although the
        // record written below already says 6. Only the next start picks up the 6.
        Assert.Equal("1.0.0_4", AppMidManager.Instance.GetClientVersion());
        // One record covers both packages and holds the last code, 6.
        Assert.Equal("{\"install_version\":\"1.0.0\",\"code\":6}", File.ReadAllText(Path.Combine(w.HotFolder, HotVersionFile.FileName)));
        // Waited for and not checked at once, because the report may arrive after the scene has
        // changed.
        Assert.True(w.Until(() => w.Reported(";106;1.0.0;")));

        // The same data folder on the next start: the record says 6, nothing is fetched.
        w.Packages.Requests.Clear();
        Assert.True(w.World.Scenes.LoadScene("launcher"));
        w.Test.Host.RunFrame();
        Assert.True(w.Until(() => InInit(w)));
        Assert.Empty(w.Packages.Requests);
        Assert.Equal("1.0.0_6", AppMidManager.Instance.GetClientVersion());
    }

    [Fact]
    public async Task AServerWithoutUpdateInformation_ReportsNoUpdate_AndStartsTheGame()
    {
        using var w = await LauncherWorld.StartAsync();
        w.Configure(noUpdate: true);
        StartLauncher(w);
        Assert.True(w.Until(() => InInit(w)));
        Assert.Empty(w.Packages.Requests);
        Assert.True(w.Reports.Exists(r => r.Contains(";104;1.0.0;") && r.Contains(";false")));
    }

    [Fact]
    public async Task WithTheRecordPresent_TheClientVersionIsTheRecords_WhileTheQuerySendsTheInstalledVersion()
    {
        using var w = await LauncherWorld.StartAsync();
        // The recorded 9 is above the offered 5, so package 5 counts as old and the request list
        // has to stay empty.
        HotVersionFile.Write(w.HotFolder, new LocalLastHotVersionInfo { install_version = "1.0.0", code = 9 });
        w.AddPackage(5);
        w.Configure([5]);
        StartLauncher(w);
        Assert.True(w.Until(() => InInit(w)));
        Assert.Equal("1.0.0_9", AppMidManager.Instance.GetClientVersion());
        Assert.Empty(w.Packages.Requests);
        // The query carries the plain 1.0.0 and not 1.0.0_9; the channel 5 comes from the
        // fixture's device bridge.
        Assert.True(w.Test.Logged("get_client_version_interface?install_version=1.0.0&channel=5"));
    }

    /// <summary>
    /// A forced version wins over a suggested one: the second row offers 2.0.0, not 1.5.0, and
    /// opens the address even though the answer is Later. With only a suggestion the state is 2,
    /// and here the address opens because the answer is Accept.
    /// </summary>
    [Theory]
    [InlineData("2.0.0", "", UpdateDialogAnswer.Accept, 1)]
    [InlineData("2.0.0", "1.5.0", UpdateDialogAnswer.Later, 1)]
    [InlineData("", "1.5.0", UpdateDialogAnswer.Accept, 2)]
    public async Task AnOfferedApplicationUpdate_EndsAtThePlatformDialog(string force, string tips, UpdateDialogAnswer answer, int state)
    {
        using var w = await LauncherWorld.StartAsync(answer);
        w.Configure(tips: tips, force: force);
        var launcher = StartLauncher(w);
        Assert.True(w.Until(() => launcher.State == LauncherState.OfferingAppUpdate));
        Assert.Equal(state, launcher.GetClientVersionState());
        Assert.Equal(force.Length > 0 ? force : tips, launcher.GetUpdateVersion());
        // The headless platform keeps a list of the addresses it is asked to open, which lets the
        // test read them.
        var opened = ((HeadlessPlatformServices)w.World.App.Platform).OpenedUrls;
        Assert.True(w.Until(() => opened.Count > 0));
        Assert.EndsWith("/app", opened[0].ToString());
        // Gives a mistaken handover to Init 120 frames to happen; checking at once would prove
        // little.
        w.Test.Host.RunFrames(120);
        Assert.False(InInit(w));
        Assert.True(w.Until(() => w.Reported(";108;0;1;")));
    }

    [Fact]
    public async Task PuttingOffASuggestedUpdate_StartsTheResourceDownload()
    {
        using var w = await LauncherWorld.StartAsync(UpdateDialogAnswer.Later);
        w.AddPackage(5);
        w.Configure([5], tips: "1.5.0");
        StartLauncher(w);
        Assert.True(w.Until(() => InInit(w)));
        Assert.Equal(["5.zip"], w.Packages.Requests.ToArray());
        // Read through a new downloader, this shows that the download was also recorded and not
        // merely fetched.
        Assert.Equal(5, new BundleDownloader().GetLocalVersionCode());
    }

    /// <summary>
    /// The replies cover plain text, JSON cut off inside the nested data_dict string, well-formed
    /// JSON whose data_dict is empty, JSON cut off inside an array, and an HTML error page.
    /// </summary>
    [Theory]
    [InlineData("address query", "/query_login_server", "this is not json")]
    [InlineData("address query", "/query_login_server", "{\"data_dict\":\"{\\\"gate_ip\\\":\\\"127.0.0.1")]
    [InlineData("address query", "/query_login_server", "{\"data_dict\":\"{}\"}")]
    [InlineData("version query", "/get_client_version_interface", "{\"res_url_path\":[1,2")]
    [InlineData("version query", "/get_client_version_interface", "<html>500 Internal Server Error</html>")]
    public async Task AMalformedReply_ShowsTheRetryButton_AndLogsTheQuery(string query, string path, string reply)
    {
        using var w = await LauncherWorld.StartAsync();
        w.Configure();
        // This server gives the bad reply on the path under test and a usable address reply on the
        // other. The gate_ip in that reply is the Host of the request, so when the version query
        // is under test, the launcher is sent back here and meets the bad answer.
        await using var bad = await Arena.DevServer.DevServerHost.StartAsync(new Arena.DevServer.DevServerOptions
        {
            RecordReceived = false,
            Routes =
            {
                app => Microsoft.AspNetCore.Builder.EndpointRouteBuilderExtensions.MapGet(app, path, () => reply),
                app => Microsoft.AspNetCore.Builder.EndpointRouteBuilderExtensions.MapGet(app, path == "/query_login_server" ? "/get_client_version_interface" : "/query_login_server",
                    (Microsoft.AspNetCore.Http.HttpRequest r) => "{\"data_dict\":\"{\\\"gate_ip\\\":\\\"" + r.Host.Value + "\\\"}\"}"),
            },
        });
        // Replaces the address that the fixture set to its own server, and has to come before
        // StartLauncher, which begins the address query.
        LauncherSettings.AddressOverride = new Uri(bad.BaseUrl).Authority;
        var launcher = StartLauncher(w);
        Assert.True(w.Until(() => launcher.State == LauncherState.WaitingForRetry));
        Assert.True(launcher.gButton!.Visible);
        Assert.Equal(Downloader.RetryCaption, launcher.gButton.Title);
        Assert.True(w.Test.Logged("Downloader: " + query));
        Assert.False(InInit(w));
    }

    [Fact]
    public async Task AHugeReply_IsAFailure_NotACrash()
    {
        using var w = await LauncherWorld.StartAsync();
        var huge = new string('x', LauncherSettings.MaxReplyLength + 10);
        await using var bad = await Arena.DevServer.DevServerHost.StartAsync(new Arena.DevServer.DevServerOptions
        {
            RecordReceived = false,
            Routes = { app => Microsoft.AspNetCore.Builder.EndpointRouteBuilderExtensions.MapGet(app, "/query_login_server", () => huge) },
        });
        LauncherSettings.AddressOverride = new Uri(bad.BaseUrl).Authority;
        var launcher = StartLauncher(w);
        Assert.True(w.Until(() => launcher.State == LauncherState.WaitingForRetry));
        // The text is not JSON either and would fail to parse, so only this line shows that the
        // length limit stopped it.
        Assert.True(w.Test.Logged("address query reply is too long"));
    }

    [Fact]
    public async Task TheRetryButton_RepeatsTheFailedStep()
    {
        using var w = await LauncherWorld.StartAsync();
        w.Configure(noUpdate: true);
        // No update server is expected on this loopback port, so the address query fails and the
        // launcher offers the retry.
        LauncherSettings.AddressOverride = "127.0.0.1:9";
        var launcher = StartLauncher(w);
        Assert.True(w.Until(() => launcher.State == LauncherState.WaitingForRetry));
        Assert.Equal("服务器地址获取失败，请重试", launcher.StatusText);
        // Set before the click, because the repeated step reads the address again; with the old
        // value it would fail once more.
        LauncherSettings.AddressOverride = new Uri(w.Server.BaseUrl).Authority;
        launcher.gButton!.FireClick();
        Assert.True(w.Until(() => InInit(w)));
    }

    [Fact]
    public async Task OnAWindowsBuild_TheChecksAreSkipped()
    {
        using var w = await LauncherWorld.StartAsync(profile: RunProfile.Windows);
        w.AddPackage(5);
        // An update is on offer, so the empty request list below comes from the skipped check and
        // not from a lack of packages.
        w.Configure([5]);
        StartLauncher(w);
        Assert.True(w.Until(() => InInit(w)));
        Assert.Empty(w.Packages.Requests);
        Assert.False(w.Test.Logged("get_client_version_interface"));
    }

    [Fact]
    public async Task DuringTheDownload_TheTitleShowsSpeedPercentAndSizes()
    {
        using var w = await LauncherWorld.StartAsync();
        w.AddPackage(5, ("big.txt", new string('a', 200_000)));
        // Keeps the reply for 5.zip open until SetResult, so the title can be read in
        // mid-download. Asynchronous continuations keep the server's remaining work off the test
        // thread, which has to go on running frames.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        w.Packages.Held["5.zip"] = release;
        w.Configure([5]);
        var launcher = StartLauncher(w);
        var total = Downloader.BytesToString(w.Packages.Files["5.zip"].Length);

        // Both conditions are needed: the title must already have its percent form and some bytes
        // must have arrived.
        Assert.True(w.Until(() => launcher.StatusText.Contains("%-", StringComparison.Ordinal) && launcher.bundleDownloader!.AlreadyDownloadBytes > 0));
        // Matches a speed, a line break, then percent, loaded size and total, such as "3KB/s",
        // "40%-1.2KB/3KB". At most two digits are allowed for the percentage, so 100% would fail
        // while the package is held. The total is escaped because it may contain a dot.
        Assert.Matches(@"^\d+(\.\d+)?(B|KB|MB)/s\n\d{1,2}%-\d+(\.\d+)?(B|KB)/" + System.Text.RegularExpressions.Regex.Escape(total) + "$", launcher.StatusText);
        Assert.InRange(launcher.gProgress!.Value, 0, 100);
        release.SetResult();
        Assert.True(w.Until(() => InInit(w)));
    }

    /// <summary>
    /// The unit changes exactly at 1024: 1023 stays in bytes and 1024 becomes 1KB. Trailing zeros
    /// are dropped, and 1289 / 1024 = 1.2588 is rounded to 1.26.
    /// </summary>
    [Theory]
    [InlineData(0L, "0B")]
    [InlineData(512L, "512B")]
    [InlineData(1023L, "1023B")]
    [InlineData(1024L, "1KB")]
    [InlineData(1536L, "1.5KB")]
    [InlineData(1048576L, "1MB")]
    [InlineData(1289L, "1.26KB")]
    public void BytesToString_UsesTheLargestUnit_AndAtMostTwoDecimals(long bytes, string expected) =>
        Assert.Equal(expected, Downloader.BytesToString(bytes));

    /// <summary>
    /// Parts are compared as numbers, since as text "1.10.0" would sort before "1.9.0" and "10"
    /// before "2". A missing part counts as zero, so 1.0 equals 1.0.0. Math.Sign is applied because
    /// only the sign of the result matters, not its size.
    /// </summary>
    [Theory]
    [InlineData("1.10.0", "1.9.0", 1)]
    [InlineData("1.9.0", "1.10.0", -1)]
    [InlineData("1.0", "1.0.0", 0)]
    [InlineData("2", "10", -1)]
    public void DottedVersions_CompareNumerically(string a, string b, int sign) =>
        Assert.Equal(sign, Math.Sign(DottedVersion.Compare(a, b)));
}
