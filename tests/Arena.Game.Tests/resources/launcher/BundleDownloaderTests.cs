/*
 * Drives BundleDownloader against a local package server: choosing packages newer than a given
 * code, downloading and checking them, unpacking them into the hot folder and recording the
 * version reached. Each test starts a LauncherWorld, publishes packages, and offers a list either
 * through Offer or by setting the host update info directly. Those that download call DriveLoop
 * first and wait for StartAsync through Await. StartAsync reports success as a bool, and the tests
 * call SaveDownloadData only after a success, since the record decides where the next run begins.
 * Other tests cover cleaning after an app update and reading the record file.
 */
namespace Arena.Game.Tests.resources.launcher;

public class BundleDownloaderTests
{
    [Fact]
    public async Task StartAsync_DownloadsNewerPackagesInListOrder_AndRecordsTheLastListedCode()
    {
        using var w = await LauncherWorld.StartAsync();
        w.DriveLoop();
        foreach (var code in new[] { 3, 5, 6, 7 }) w.AddPackage(code);
        // The list is deliberately out of order: 7 stands before 6, and 3 is older than the
        // installed code.
        w.Offer(3, 5, 7, 6);
        var downloader = new BundleDownloader();

        Assert.True(w.Await(downloader.StartAsync(LauncherWorld.InstalledCode)));
        downloader.SaveDownloadData();

        // 3 is skipped as not newer, and the rest are fetched in list order rather than sorted by
        // code.
        Assert.Equal(["5.zip", "7.zip", "6.zip"], w.Packages.Requests.ToArray());
        foreach (var code in new[] { 5, 6, 7 }) Assert.True(File.Exists(Path.Combine(w.HotFolder, "pkg" + code + ".txt")));
        Assert.False(File.Exists(Path.Combine(w.HotFolder, "pkg3.txt")));
        // Neither the archive nor the staging folder may remain once a package is installed.
        Assert.False(File.Exists(Path.Combine(w.HotFolder, "5.zip")));
        Assert.False(Directory.Exists(Path.Combine(w.HotFolder, BundleDownloader.StagingFolderName)));
        // The recorded code is that of the last list entry, 6, not the highest one, 7. The order
        // of the list therefore decides from where the next run continues.
        Assert.Equal("{\"install_version\":\"1.0.0\",\"code\":6}", File.ReadAllText(Path.Combine(w.HotFolder, HotVersionFile.FileName)));
        Assert.Equal(6, new BundleDownloader().GetLocalVersionCode());
        Assert.Equal(100, downloader.Progress);
        // Reports reach the server on their own time, so the test polls for them instead of
        // checking once.
        Assert.True(w.Until(() => w.Reported(";104;1.0.0;") && w.Reported(";105;1.0.0;") && w.Reported(";106;1.0.0;")));
    }

    [Fact]
    public async Task StartAsync_GivesUpAfterSixFailures_KeepingTheFirstPackage_AndNeverTryingTheThird()
    {
        using var w = await LauncherWorld.StartAsync();
        w.DriveLoop();
        foreach (var code in new[] { 5, 6, 7 }) w.AddPackage(code);
        w.Offer(5, 6, 7);
        w.Packages.Failing["6.zip"] = true;
        var downloader = new BundleDownloader();

        Assert.False(w.Await(downloader.StartAsync(LauncherWorld.InstalledCode)));

        // One request for 5, then six for 6 before the run gives up; 7 is never requested because
        // packages are installed strictly in sequence.
        Assert.Equal(["5.zip", "6.zip", "6.zip", "6.zip", "6.zip", "6.zip", "6.zip"], w.Packages.Requests.ToArray());
        // A failed run does not undo packages already installed, but it leaves no version record,
        // so a later run starts again from the installed code.
        Assert.True(File.Exists(Path.Combine(w.HotFolder, "pkg5.txt")));
        Assert.False(File.Exists(Path.Combine(w.HotFolder, HotVersionFile.FileName)));
        Assert.True(w.Test.Logged("download bundle error:packages#6.zip=====request error: "));
    }

    [Fact]
    public async Task StartAsync_WithNothingNewer_ReportsNoUpdate_AndRequestsNothing()
    {
        using var w = await LauncherWorld.StartAsync();
        w.DriveLoop();
        w.AddPackage(3);
        // 4 is not newer here while 5 is in the other tests, so the installed code is 4: a package
        // must have a strictly higher code to count.
        w.Offer(2, 3, 4);
        var downloader = new BundleDownloader();

        Assert.False(downloader.CheckNeedUpdate(LauncherWorld.InstalledCode));
        // Having nothing to download counts as success, not as failure.
        Assert.True(w.Await(downloader.StartAsync(LauncherWorld.InstalledCode)));
        // Two more frames give a request started late the chance to show up before the server's
        // list is checked.
        w.Test.Host.RunFrames(2);

        Assert.Empty(w.Packages.Requests);
        Assert.True(w.Until(() => w.Reported(";104;1.0.0;") && w.Reports.Exists(r => r.Contains(";104;1.0.0;") && r.Contains(";false"))));
        Assert.Equal(0, downloader.Progress);
    }

    [Fact]
    public async Task CheckNeedUpdate_IsFalse_WhenTheListIsMissing()
    {
        using var w = await LauncherWorld.StartAsync();
        // Only the base address is set, so there is no package list at all. Even from code 0 this
        // means no update, and StartAsync succeeds without a download.
        GlobalConfigComponent.Instance.SetHostUpdateInfo(new HostUpdateDict { res_url_path = "http://127.0.0.1:9" });
        var downloader = new BundleDownloader();
        Assert.False(downloader.CheckNeedUpdate(0));
        Assert.True(w.Await(downloader.StartAsync(0)));
    }

    [Fact]
    public async Task APackageThatDoesNotMatchItsListedSize_IsNotInstalled()
    {
        using var w = await LauncherWorld.StartAsync();
        w.DriveLoop();
        w.AddPackage(5);
        GlobalConfigComponent.Instance.SetHostUpdateInfo(new HostUpdateDict
        {
            res_url_path = w.Server.BaseUrl + PackageHost.Path,
            hotupdate_url_list = [new HotUpdateDictResInfo { code = 5, size = w.Packages.Files["5.zip"].Length + 1 }],
        });

        Assert.False(w.Await(new BundleDownloader().StartAsync(LauncherWorld.InstalledCode)));
        Assert.False(File.Exists(Path.Combine(w.HotFolder, "pkg5.txt")));
        Assert.True(w.Test.Logged("the list says"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ADigestInTheList_IsChecked(bool matching)
    {
        using var w = await LauncherWorld.StartAsync();
        w.DriveLoop();
        var bytes = w.AddPackage(5);
        var digest = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes));
        // The wrong digest keeps the right length, so the rejection must come from comparing its
        // content.
        if (!matching) digest = new string('0', digest.Length);
        GlobalConfigComponent.Instance.SetHostUpdateInfo(new HostUpdateDict
        {
            res_url_path = w.Server.BaseUrl + PackageHost.Path,
            hotupdate_url_list = [new HotUpdateDictResInfo { code = 5, size = bytes.Length, sha256 = digest.ToLowerInvariant() }],
        });

        // The result and the installed file must agree: a mismatch gives false and leaves nothing
        // of the package in the hot folder.
        Assert.Equal(matching, w.Await(new BundleDownloader().StartAsync(LauncherWorld.InstalledCode)));
        Assert.Equal(matching, File.Exists(Path.Combine(w.HotFolder, "pkg5.txt")));
    }

    [Fact]
    public async Task AConnectionCutMidPackage_LeavesThePreviousRecord_AndTheNextRunCompletes()
    {
        using var w = await LauncherWorld.StartAsync();
        w.DriveLoop();
        // Starts from a recorded code 4, which makes both 5 and 6 newer, and gives the test an
        // earlier record that must survive.
        HotVersionFile.Write(w.HotFolder, new LocalLastHotVersionInfo { install_version = "1.0.0", code = 4 });
        w.AddPackage(5);
        w.AddPackage(6, ("data/table.json", "{\"v\":6}"));
        w.Offer(5, 6);
        w.Packages.Cut["6.zip"] = true;
        var first = new BundleDownloader();

        Assert.False(w.Await(first.StartAsync(first.GetLocalVersionCode())));
        // Package 5 was offered ahead of the one that failed, yet the record stays at 4, as it
        // moves only once a whole run has succeeded.
        Assert.Equal(4, new BundleDownloader().GetLocalVersionCode());
        Assert.False(File.Exists(Path.Combine(w.HotFolder, "data", "table.json")));
        // The half-received download must not be left behind as a .part file.
        Assert.Empty(Directory.GetFiles(w.HotFolder, "*.part", SearchOption.AllDirectories));

        w.Packages.Cut.Clear();
        var second = new BundleDownloader();
        // The second run reads code 4 again, so both packages are due once more; installing 5
        // again must do no harm.
        Assert.True(w.Await(second.StartAsync(second.GetLocalVersionCode())));
        second.SaveDownloadData();

        Assert.Equal(6, new BundleDownloader().GetLocalVersionCode());
        Assert.Equal("{\"v\":6}", File.ReadAllText(Path.Combine(w.HotFolder, "data", "table.json")));
        Assert.False(Directory.Exists(Path.Combine(w.HotFolder, BundleDownloader.StagingFolderName)));
    }

    /// <summary>
    /// Versions are compared number by number: 1.10.0 is newer than 1.9.0, though as text it would
    /// sort before it. In the last row "1" against "1.0.0" does not count as newer, so nothing is
    /// cleaned.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.0", false)]
    [InlineData("1.0.0", "1.1.0", true)]
    [InlineData("1.9.0", "1.10.0", true)]
    [InlineData("1.10.0", "1.9.0", false)]
    [InlineData("1", "1.0.0", false)]
    public async Task CleanOldVersionRes_ClearsAllButOutPut_OnlyWhenTheInstalledVersionIsNewer(string recorded, string installed, bool cleaned)
    {
        using var w = await LauncherWorld.StartAsync(installedVersion: installed);
        var hot = w.HotFolder;
        HotVersionFile.Write(hot, new LocalLastHotVersionInfo { install_version = recorded, code = 9 });
        // The output folder holds saves and must survive in every row, cleaned or not.
        Directory.CreateDirectory(Path.Combine(hot, "output", "saves"));
        File.WriteAllText(Path.Combine(hot, "output", "saves", "s.json"), "{}");
        Directory.CreateDirectory(Path.Combine(hot, "hot"));
        File.WriteAllText(Path.Combine(hot, "Luas.zip"), "x");
        // A file of the same name in the streaming assets shows that cleaning is confined to the
        // hot folder.
        File.WriteAllText(Path.Combine(w.Test.StreamingAssets, "Luas.zip"), "built-in");

        new BundleDownloader().CleanOldVersionRes();

        // The old record goes together with the old resources; if it stayed, its code 9 would hide
        // packages meant for the new install.
        Assert.Equal(!cleaned, File.Exists(Path.Combine(hot, HotVersionFile.FileName)));
        Assert.Equal(!cleaned, File.Exists(Path.Combine(hot, "Luas.zip")));
        Assert.Equal(!cleaned, Directory.Exists(Path.Combine(hot, "hot")));
        Assert.True(File.Exists(Path.Combine(hot, "output", "saves", "s.json")));
        Assert.True(File.Exists(Path.Combine(w.Test.StreamingAssets, "Luas.zip")));
    }

    [Fact]
    public async Task ADamagedRecord_ReadsAsAbsent_AndIsRemoved()
    {
        using var w = await LauncherWorld.StartAsync();
        // The JSON breaks off inside a string. The reader falls back to the installed code and
        // deletes the file, so the damage is not met again on the next start.
        File.WriteAllText(Path.Combine(w.HotFolder, HotVersionFile.FileName), "{\"install_version\":\"1.0");
        Assert.Equal(LauncherWorld.InstalledCode, new BundleDownloader().GetLocalVersionCode());
        Assert.False(File.Exists(Path.Combine(w.HotFolder, HotVersionFile.FileName)));
    }

    [Fact]
    public async Task TheRecord_IsReadLeniently()
    {
        using var w = await LauncherWorld.StartAsync();
        // Key order, spaces and the line break differ from what the downloader writes itself, so
        // the reader must parse the JSON and not match a fixed text.
        File.WriteAllText(Path.Combine(w.HotFolder, HotVersionFile.FileName), "{ \"code\" : 12 ,\n \"install_version\" : \"1.0.0\" }");
        Assert.Equal(12, new BundleDownloader().GetLocalVersionCode());
    }
}
