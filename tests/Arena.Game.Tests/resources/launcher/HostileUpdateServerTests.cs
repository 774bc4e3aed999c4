/*
 * Runs the launcher scene, or a BundleDownloader alone, against a loopback update server whose
 * answers or packages are bad, and checks the log, the hot folder and the state the run ends in.
 * Tests of the full flow write the server's answers with Configure, start the scene through
 * LauncherSceneTests.StartLauncher and pump frames with Within until a state is reached. Tests
 * that run a download without the scene call DriveLoop first, store the offer directly and pump
 * frames with Await. Files are prepared before Snapshot is taken, so that comparing it with a
 * later one shows only what the run itself changed.
 */
using System.Diagnostics;
using System.Text;

namespace Arena.Game.Tests.resources.launcher;

/// <summary>
/// The launcher and the hot download against an update server that behaves like an attacker or a
/// broken host. Each case checks that the previous install stays byte for byte (or the new one is
/// complete), that a clear line is logged and that the flow ends in a state with a way on.
/// </summary>
public class HostileUpdateServerTests
{
    /// <summary>
    /// Counted in real time and not in frames: replies come over a real loopback connection, while
    /// frames run as fast as the loop can spin.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    /// <summary>Runs frames until <paramref name="condition"/> holds or the wall-clock deadline passes.</summary>
    private static bool Within(LauncherWorld w, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Deadline)
        {
            // Tested before the frame, so a condition that already holds costs no further frame
            // and the state is seen before it can move on.
            if (condition()) return true;
            w.Test.Host.RunFrame();
            Thread.Yield();
        }
        // The last frame may have made the condition true after the test at the top of the loop,
        // so it gets one more look.
        return condition();
    }

    /// <summary>
    /// Pumps frames instead of blocking, because the test thread is the one that runs them and
    /// would stop the loop by waiting on the task. A task that failed also counts as completed;
    /// Result then throws its error wrapped in an AggregateException.
    /// </summary>
    private static T Await<T>(LauncherWorld w, Task<T> task)
    {
        Assert.True(Within(w, () => task.IsCompleted), "the task did not complete within " + Deadline);
        return task.Result;
    }

    /// <summary>Every file below the folder with its bytes, and every folder, by relative path.</summary>
    private static SortedDictionary<string, string> Snapshot(string folder)
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // The trailing slash keeps folders apart from files: a file zdata has the key "zdata", a
        // folder of that name "zdata/". An empty folder left behind therefore shows up as a
        // difference too.
        foreach (var dir in Directory.GetDirectories(folder, "*", SearchOption.AllDirectories))
            all[Path.GetRelativePath(folder, dir) + "/"] = "(folder)";
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            all[Path.GetRelativePath(folder, file)] = Convert.ToBase64String(File.ReadAllBytes(file));
        return all;
    }

    /// <summary>
    /// Passed as the message of log assertions, so that a failure shows what was logged in place of
    /// the expected line.
    /// </summary>
    private static string AllLogged(LauncherWorld w) => string.Join("\n", w.Test.Lines.Select(l => l.Message));

    /// <summary>
    /// With InstalledCode (4) as the recorded code, an offered package 5 counts as newer and is
    /// tried.
    /// </summary>
    private static void WriteRecord(LauncherWorld w, int code) =>
        HotVersionFile.Write(w.HotFolder, new LocalLastHotVersionInfo { install_version = LauncherWorld.InstalledVersion, code = code });

    // ---- addresses chosen by the server ----

    public static TheoryData<string> LocalAddresses => new() { "file://{0}#", "{0}#", "ftp://127.0.0.1/pk", "//127.0.0.1/pk" };

    /// <summary>
    /// The "#" at the end of the first two forms turns whatever is appended to the base address,
    /// such as a package name, into a fragment, which would leave the secret file itself as the
    /// target. The other two forms have no placeholder, so string.Format returns them unchanged.
    /// </summary>
    [Theory]
    [MemberData(nameof(LocalAddresses))]
    public async Task APackageAddressThatIsNotHttp_FailsTheCheck_WithoutReadingTheLocalFile(string form)
    {
        using var w = await LauncherWorld.StartAsync();
        var secret = Path.Combine(w.Test.Folder("private"), "secret.txt");
        File.WriteAllText(secret, "TOP-SECRET local data");
        // The package really exists and is listed with its true size, so the address is the only
        // thing wrong with the reply.
        w.AddPackage(5);
        w.Configure([5], resUrl: string.Format(System.Globalization.CultureInfo.InvariantCulture, form, secret));
        var before = Snapshot(w.HotFolder);
        var launcher = LauncherSceneTests.StartLauncher(w);

        Assert.True(Within(w, () => launcher.State == LauncherState.WaitingForRetry));

        Assert.Equal("获取客户端更新信息失败，请重试", launcher.StatusText);
        Assert.True(launcher.gButton!.Visible);
        Assert.True(w.Test.Logged("version query reply refused: res_url_path"), AllLogged(w));
        Assert.False(w.Test.Logged("download_path="));
        // Catches a read that leaks only its size: the text is 21 bytes long, so a line with
        // "received 21 bytes" would show that the file was opened.
        var length = new FileInfo(secret).Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.DoesNotContain(w.Test.Lines, l => l.Message.Contains("TOP-SECRET", StringComparison.Ordinal) || l.Message.Contains("received " + length + " bytes", StringComparison.Ordinal));
        Assert.DoesNotContain(w.Reports, r => r.Contains("TOP-SECRET", StringComparison.Ordinal));
        Assert.Empty(w.Packages.Requests);
        Assert.Equal(before, Snapshot(w.HotFolder));
    }

    [Fact]
    public async Task TheDownloaderItself_RefusesAFileAddress_BeforeAnyRequest()
    {
        using var w = await LauncherWorld.StartAsync();
        w.DriveLoop();
        var secret = Path.Combine(w.Test.Folder("private"), "secret.txt");
        File.WriteAllText(secret, "TOP-SECRET");
        w.AddPackage(5);
        w.Offer(5);
        // Offer has just stored the server's http address. Replacing it here skips the version
        // query, which would have refused it, so the downloader's own check is what gets tested.
        GlobalConfigComponent.Instance.GetHostUpdateInfo()!.res_url_path = "file://" + secret + "#";

        Assert.False(Await(w, new BundleDownloader().StartAsync(LauncherWorld.InstalledCode)));

        Assert.True(w.Test.Logged("uses the scheme \"file\"; only http and https addresses are accepted"), AllLogged(w));
        // The refusal may name the scheme but must not copy the local path into the log.
        Assert.False(w.Test.Logged(secret));
        Assert.False(File.Exists(Path.Combine(w.HotFolder, "pkg5.txt")));
    }

    [Fact]
    public async Task AnApplicationAddressThatIsNotHttp_FailsTheCheck_InsteadOfReachingTheDialog()
    {
        using var w = await LauncherWorld.StartAsync();
        // Version 1.1.0 is above the installed 1.0.0, so with an http address this reply would
        // lead to the update dialog. Ending in WaitingForRetry shows that the address is judged
        // before that.
        w.Configure(tips: "1.1.0", appUrl: "file:///etc/passwd");
        var launcher = LauncherSceneTests.StartLauncher(w);

        Assert.True(Within(w, () => launcher.State == LauncherState.WaitingForRetry));

        Assert.True(w.Test.Logged("version query reply refused: app_url_path uses the scheme \"file\""), AllLogged(w));
        Assert.False(w.Test.Logged("/etc/passwd"));
        Assert.True(launcher.gButton!.Visible);
    }

    // ---- the record belongs to the downloader ----

    [Theory]
    [InlineData("HotVersion.json")]
    [InlineData("HotVersion.json.tmp")]
    [InlineData(".staging/planted.txt")]
    public async Task APackageCarryingTheDownloadersOwnNames_IsRefused_AndTheRecordStays(string name)
    {
        using var w = await LauncherWorld.StartAsync();
        w.DriveLoop();
        WriteRecord(w, LauncherWorld.InstalledCode);
        // The planted text is a believable record with code 99999. If it replaced the real one,
        // package 5 and its successors would look older than what is installed and would no longer
        // be fetched.
        w.AddPackage(5, (name, "{\"install_version\":\"1.0.0\",\"code\":99999}"));
        w.Offer(5);
        var before = Snapshot(w.HotFolder);
        var downloader = new BundleDownloader();

        Assert.False(Await(w, downloader.StartAsync(downloader.GetLocalVersionCode())));

        Assert.True(w.Test.Logged("a name only the downloader writes; it is refused"), AllLogged(w));
        // A fresh instance is asked, so the answer cannot be a value the first downloader kept in
        // memory.
        Assert.Equal(LauncherWorld.InstalledCode, new BundleDownloader().GetLocalVersionCode());
        Assert.Equal(before, Snapshot(w.HotFolder));
    }

    // ---- all or nothing ----

    [Fact]
    public async Task APackageThatDoesNotFitTheFolder_LeavesThePreviousFilesExactlyAsTheyWere()
    {
        using var w = await LauncherWorld.StartAsync();
        w.DriveLoop();
        WriteRecord(w, LauncherWorld.InstalledCode);
        // AddPackage puts a pkg5.txt into package 5, so this file and cfg.zip are both due to be
        // replaced. If either were changed before the clash at zdata is found and then not put
        // back, the snapshots would differ.
        File.WriteAllText(Path.Combine(w.HotFolder, "pkg5.txt"), "old five");
        File.WriteAllText(Path.Combine(w.HotFolder, "cfg.zip"), "old configuration");
        // A file stands where the package has a folder; the package also replaces two earlier files.
        File.WriteAllText(Path.Combine(w.HotFolder, "zdata"), "a file, not a folder");
        w.AddPackage(5, ("cfg.zip", "new configuration"), ("zdata/table.json", "{\"v\":5}"));
        w.Offer(5);
        var before = Snapshot(w.HotFolder);
        var downloader = new BundleDownloader();

        Assert.False(Await(w, downloader.StartAsync(downloader.GetLocalVersionCode())));

        Assert.True(w.Test.Logged("a file stands where the package has the folder zdata"), AllLogged(w));
        Assert.Equal(before, Snapshot(w.HotFolder));
    }

    [Fact]
    public async Task AnInstallKilledHalfWay_IsUndoneAtTheNextStart()
    {
        using var w = await LauncherWorld.StartAsync();
        var hot = w.HotFolder;
        File.WriteAllText(Path.Combine(hot, "a.txt"), "new a");
        File.WriteAllText(Path.Combine(hot, "b.txt"), "new b");
        File.WriteAllText(Path.Combine(hot, "c.txt"), "untouched c");
        // What a process killed after moving two files of a package would leave: the journal,
        // the backup of the one file it replaced, and the package's files in place.
        var staging = Path.Combine(hot, BundleDownloader.StagingFolderName);
        Directory.CreateDirectory(Path.Combine(staging, StagedInstall.BackupFolderName));
        File.WriteAllText(Path.Combine(staging, StagedInstall.BackupFolderName, "a.txt"), "old a");
        // Each line pairs a mark with a file, and the three cases are undone differently. a.txt is
        // marked R and has a backup, so "old a" returns. b.txt is marked N and had no earlier
        // version, so it is deleted. c.txt is marked R but has no backup, which means its turn had
        // not come, so the file in place is still the old one and must stay.
        File.WriteAllText(Path.Combine(staging, StagedInstall.JournalFileName), "R a.txt\nN b.txt\nR c.txt\n");

        new BundleDownloader().CleanLeftovers();

        Assert.Equal("old a", File.ReadAllText(Path.Combine(hot, "a.txt")));
        Assert.False(File.Exists(Path.Combine(hot, "b.txt")));
        Assert.Equal("untouched c", File.ReadAllText(Path.Combine(hot, "c.txt")));
        // The journal has to go along with the folder; if it stayed, a later start would undo the
        // same install again, over files that may be newer.
        Assert.False(Directory.Exists(staging));
    }

    // ---- a record that cannot be written ----

    [Fact]
    public async Task ARecordThatCannotBeWritten_IsLogged_AndOffersTheRetry()
    {
        using var w = await LauncherWorld.StartAsync();
        // A folder that already bears the record's name makes writing the file fail without any
        // change to permissions.
        Directory.CreateDirectory(Path.Combine(w.HotFolder, HotVersionFile.FileName));
        w.AddPackage(5);
        w.Configure([5]);
        var launcher = LauncherSceneTests.StartLauncher(w);

        // Arguments are evaluated from left to right, so the message is built after the wait and
        // names the state the launcher was stuck in.
        Assert.True(Within(w, () => launcher.State == LauncherState.WaitingForRetry), "the launcher never left " + launcher.State);

        Assert.Equal("资源下载失败，请检查网络是否正常", launcher.StatusText);
        Assert.True(launcher.gButton!.Visible);
        Assert.True(w.Test.Logged("HotVersion.json could not be written"), AllLogged(w));
        Assert.False(File.Exists(Path.Combine(w.HotFolder, HotVersionFile.TempFileName)));
        Assert.False(LauncherSceneTests.InInit(w));
    }

    // ---- downloads and unpacking with ceilings ----

    public enum Body { EndlessListed, EndlessUnlisted, Gzipped }

    [Theory]
    [InlineData(Body.EndlessListed, "the most allowed")]
    [InlineData(Body.EndlessUnlisted, "the most allowed")]
    [InlineData(Body.Gzipped, "content encoding \"gzip\"")]
    public async Task ABodyPastItsCeiling_IsCutOff_AndCountsAsAFailedAttempt(Body body, string logged)
    {
        using var w = await LauncherWorld.StartAsync();
        w.DriveLoop();
        WriteRecord(w, LauncherWorld.InstalledCode);
        var bytes = w.AddPackage(5);
        // Lowered to 1 MiB (1,048,576 bytes) so that the endless body without a listed size
        // reaches its ceiling quickly.
        LauncherSettings.MaxUnlistedPackageBytes = 1 << 20;
        // A size of 0 means that the server listed none, so the general ceiling for unlisted
        // packages applies instead of one based on the listed size.
        var listed = body == Body.EndlessUnlisted ? 0 : bytes.Length;
        if (body == Body.Gzipped) w.Packages.Gzipped["5.zip"] = 64 << 20;
        else w.Packages.Endless["5.zip"] = true;
        // Built by hand because Offer would list the package's real length in all three cases.
        GlobalConfigComponent.Instance.SetHostUpdateInfo(new HostUpdateDict
        {
            res_url_path = w.Server.BaseUrl + PackageHost.Path,
            hotupdate_url_list = [new HotUpdateDictResInfo { code = 5, size = listed }],
        });
        var before = Snapshot(w.HotFolder);

        Assert.False(Await(w, new BundleDownloader().StartAsync(LauncherWorld.InstalledCode)));

        // A refused body does not end the download at once: it uses up one attempt, and the host
        // sees one request for each.
        Assert.Equal(BundleDownloader.MaxAttempts, w.Packages.Requests.Count);
        Assert.True(w.Test.Logged(logged), AllLogged(w));
        // Each attempt was stopped by the client at its ceiling, not by the server's own cap.
        Assert.Equal(BundleDownloader.MaxAttempts, w.Test.Lines.Count(l => l.Message.Contains(logged, StringComparison.Ordinal)));
        Assert.Equal(before, Snapshot(w.HotFolder));
    }

    [Fact]
    public async Task APackageDeclaringMoreThanItsUnpackCeiling_IsRefusedBeforeAnythingIsWritten()
    {
        using var w = await LauncherWorld.StartAsync();
        w.DriveLoop();
        WriteRecord(w, LauncherWorld.InstalledCode);
        // 4 MiB of a single character packs into a very small archive, so the unpacked size is far
        // above the packed one.
        w.AddPackage(5, ("zeros.txt", new string('0', 4 << 20)));
        w.Offer(5);
        var ceiling = LauncherSettings.MinUnpackCeilingBytes;
        // Takes away the floor under the unpack ceiling. With the floor in place the same package
        // is accepted, as the second half of the test shows.
        LauncherSettings.MinUnpackCeilingBytes = 0;
        var before = Snapshot(w.HotFolder);

        Assert.False(Await(w, new BundleDownloader().StartAsync(LauncherWorld.InstalledCode)));

        Assert.True(w.Test.Logged("bytes unpacked, the most allowed"), AllLogged(w));
        Assert.Equal(before, Snapshot(w.HotFolder));

        LauncherSettings.MinUnpackCeilingBytes = ceiling;
        // Same package and same offer: success now proves that only the ceiling stood in the way
        // and that the earlier refusal left nothing behind that blocks a new try.
        Assert.True(Await(w, new BundleDownloader().StartAsync(LauncherWorld.InstalledCode)));
        Assert.Equal(4 << 20, new FileInfo(Path.Combine(w.HotFolder, "zeros.txt")).Length);
    }

    // ---- leftovers ----

    [Fact]
    public async Task AStagingFolderLeftByAKilledRun_IsRemoved_EvenWhenThereIsNothingToDownload()
    {
        using var w = await LauncherWorld.StartAsync();
        w.Configure(noUpdate: true);
        var staging = Path.Combine(w.HotFolder, BundleDownloader.StagingFolderName);
        // There is no journal in this staging folder, so nothing has to be undone and the folder
        // only has to go.
        Directory.CreateDirectory(Path.Combine(staging, "7.unpacked"));
        File.WriteAllBytes(Path.Combine(staging, "7.unpacked", "big.ab"), new byte[1 << 20]);
        // The text stops in the middle of a key, as a write cut short would leave it.
        File.WriteAllText(Path.Combine(w.HotFolder, HotVersionFile.TempFileName), "{\"install_version\":\"1.0.0\",\"co");
        File.WriteAllText(Path.Combine(w.HotFolder, "keep.txt"), "kept");

        LauncherSceneTests.StartLauncher(w);
        Assert.True(Within(w, () => LauncherSceneTests.InInit(w)));

        Assert.False(Directory.Exists(staging));
        Assert.False(File.Exists(Path.Combine(w.HotFolder, HotVersionFile.TempFileName)));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(w.HotFolder, "keep.txt"), Encoding.UTF8));
    }
}
