/*
 * Tests looking up configuration texts in cfg.zip, an archive that holds one further archive per
 * zone. InstallArchive builds such a file inside a TestWorld, and Loaded also starts the
 * ConfigManager singleton on it. The tests then cover path rules for single files and folders, the
 * way failed zones are remembered, the places the archive is read from, and the GameLoader methods
 * that forward to the manager. The archive has to be in place before loading starts, except on the
 * desktop profile, where it is opened on first use.
 */
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.core.config;

public class ConfigManagerTests
{
    /// <summary>cfg.zip with the zones hero (and its deeper skins/x folder) and items, as the packer lays them out.</summary>
    private static void InstallArchive(TestWorld w, string? hotPath = null, bool withItems = true)
    {
        // The random suffix gives each call its own folders, so a test can install a second
        // archive in the same world without picking up files from the first.
        var tree = w.Folder("tree-" + Guid.NewGuid().ToString("N")[..6]);
        Archives.WriteTree(tree,
            ("hero/a.json", "hero-a"),
            ("hero/b.json", "hero-b"),
            ("hero/skins/a.json", "skin-a"),
            ("hero/skins/b.json", "skin-b"),
            ("hero/skins/x/deep.json", "deep"),
            ("items/i.json", "item"));
        // The zone archives are gathered in a folder named Config, the same segment that lookup
        // paths start with.
        var zones = Path.Combine(w.Folder("zones-" + Guid.NewGuid().ToString("N")[..6]), "Config");
        Directory.CreateDirectory(zones);
        // The zone archives are packed with null where the outer archive gets
        // ArchivePasswords.Resource, so only the outer one is opened with that value.
        Archives.Pack(Path.Combine(zones, "hero.zip"), null, Path.Combine(tree, "hero"));
        if (withItems) Archives.Pack(Path.Combine(zones, "items.zip"), null, Path.Combine(tree, "items"));
        // Without hotPath the archive lands in the hot update folder.
        Archives.Pack(hotPath ?? Path.Combine(PathHelper.AppHotfixResPath, "cfg.zip"), ArchivePasswords.Resource, zones);
    }

    private static ConfigManager Loaded(TestWorld w)
    {
        InstallArchive(w);
        var manager = ConfigManager.GetInstance();
        manager.StartLoadConfigZip();
        // Loading has finished by the time StartLoadConfigZip returns, so callers can look things
        // up at once.
        Assert.True(manager.isDone);
        return manager;
    }

    /// <summary>
    /// A file is found directly in its zone or one folder below; deep.json is in the archive but
    /// two folders down, so it answers null. The leading slash and the case of "/Config/" must
    /// match exactly.
    /// </summary>
    [Theory]
    [InlineData("/Config/hero/a.json", "hero-a")]
    [InlineData("/Config/hero/skins/a.json", "skin-a")]
    [InlineData("/Config/hero/skins/x/deep.json", null)]
    [InlineData("/Config/items/i.json", "item")]
    [InlineData("/Config/hero/none.json", null)]
    [InlineData("/config/hero/a.json", null)]
    [InlineData("Config/hero/a.json", null)]
    public void GetConfig_ResolvesTheZoneOfTheFile(string path, string? expected)
    {
        using var w = new TestWorld();
        Assert.Equal(expected, Loaded(w).GetConfig(path));
    }

    /// <summary>
    /// The trailing slash is required. A listing holds only the files directly in the folder: hero/
    /// leaves out the skins, and skins/ leaves out x/deep.json.
    /// </summary>
    [Theory]
    [InlineData("/Config/hero/", new[] { "hero-a", "hero-b" })]
    [InlineData("/Config/hero/skins/", new[] { "skin-a", "skin-b" })]
    [InlineData("/Config/hero", null)]
    [InlineData("/config/hero/", null)]
    [InlineData("Config/hero/", null)]
    public void GetConfigs_ListsAFolderInArchiveOrder(string path, string[]? expected)
    {
        using var w = new TestWorld();
        Assert.Equal(expected, Loaded(w).GetConfigs(path));
    }

    [Fact]
    public void GetConfigsV2_LetsTheOtherFolderReplaceFilesByName()
    {
        using var w = new TestWorld();
        var manager = Loaded(w);
        // Both folders hold a.json and b.json, so both texts are taken from skins while the order
        // stays that of the first folder. An absent second folder replaces nothing, but an absent
        // first folder gives null whatever the second holds.
        Assert.Equal(["skin-a", "skin-b"], manager.GetConfigsV2("/Config/hero/", "/Config/hero/skins/"));
        Assert.Equal(["hero-a", "hero-b"], manager.GetConfigsV2("/Config/hero/", "/Config/hero/absent/"));
        Assert.Null(manager.GetConfigsV2("/Config/absent/", "/Config/hero/"));
    }

    [Fact]
    public void AFailedZone_IsNotRetriedByLookups_ButInitConfigZoneTriesAgain()
    {
        using var w = new TestWorld();
        InstallArchive(w, withItems: false);
        var manager = ConfigManager.GetInstance();
        manager.LoadConfigZip();
        // This lookup is also a needed step: it makes the manager try the missing items zone and
        // remember the failure.
        Assert.Null(manager.GetConfig("/Config/items/i.json"));

        File.Delete(Path.Combine(PathHelper.AppHotfixResPath, "cfg.zip"));
        InstallArchive(w);
        manager.LoadConfigZip();

        // Still null although the new archive contains the zone and has been loaded, because the
        // earlier failure is kept across LoadConfigZip.
        Assert.Null(manager.GetConfig("/Config/items/i.json"));
        // The explicit call drops the remembered failure. It goes through GameLoader, which works
        // on the same singleton, so the lookup below sees the zone.
        Assert.True(new GameLoader().InitConfigZone("/Config/items/"));
        Assert.Equal("item", manager.GetConfig("/Config/items/i.json"));
    }

    [Fact]
    public void InitConfigZone_WithoutAnArchive_AnswersFalse()
    {
        using var w = new TestWorld();
        var manager = ConfigManager.GetInstance();
        manager.StartLoadConfigZip();
        // isDone stays false when nothing was found, so code that waits for it does not go on with
        // an empty store.
        Assert.False(manager.isDone);
        Assert.True(w.Logged("***************ConfigZip null"));
        Assert.False(manager.InitConfigZone("/Config/hero/"));
        Assert.Null(manager.GetConfig("/Config/hero/a.json"));
    }

    [Fact]
    public void InitConfigZone_WithAnEmptyArchive_AnswersFalse()
    {
        using var w = new TestWorld();
        // A file of zero bytes exists but is not a readable zip; loading it must not throw, and
        // the failure shows only in the answer of InitConfigZone.
        File.WriteAllBytes(Path.Combine(PathHelper.AppHotfixResPath, "cfg.zip"), []);
        var manager = ConfigManager.GetInstance();
        manager.LoadConfigZip();
        Assert.False(manager.InitConfigZone("/Config/hero/"));
    }

    [Fact]
    public void StreamingCopy_IsRead_WhenThereIsNoHotUpdate()
    {
        using var w = new TestWorld();
        // The archive is put only among the streaming assets, so finding hero-b proves the
        // fallback from the empty hot update folder.
        InstallArchive(w, Path.Combine(w.StreamingAssets, "cfg.zip"));
        var manager = ConfigManager.GetInstance();
        manager.StartLoadConfigZip();
        Assert.True(manager.isDone);
        Assert.True(w.Logged("---------------ConfigZip loaded"));
        Assert.Equal("hero-b", manager.GetConfig("/Config/hero/b.json"));
    }

    [Fact]
    public void DesktopBuild_IsReadyAtOnce_AndReadsTheArchiveOnFirstUse()
    {
        using var w = new TestWorld(RunProfile.Windows);
        InstallArchive(w);
        var manager = ConfigManager.GetInstance();
        manager.StartLoadConfigZip();
        Assert.True(manager.isDone);
        // On this profile isDone does not mean that the archive is open: ConfigZip is still null
        // here, and the GetConfig below opens it.
        Assert.Null(manager.ConfigZip);
        Assert.Equal("hero-a", manager.GetConfig("/Config/hero/a.json"));
    }

    [Fact]
    public void GameLoader_ForwardsToTheConfigurationStore()
    {
        using var w = new TestWorld();
        Loaded(w);
        var loader = new GameLoader();
        Assert.Same(ConfigManager.GetInstance(), loader.ConfigManager);
        Assert.Equal("hero-a", loader.LoadFileString("/Config/hero/a.json"));
        Assert.Equal(["hero-a", "hero-b"], loader.LoadFilesString("/Config/hero/"));
        Assert.Equal(["skin-a", "skin-b"], loader.LoadFilesStringV2("/Config/hero/", "/Config/hero/skins/"));
    }
}
