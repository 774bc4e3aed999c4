/*
 * Packs a content folder with ContentPacker and reads the archives back through the game's own
 * loaders, so both sides must agree on archive names, inner paths and passwords. Each packing test
 * works in a TestWorld; where loaders are used, the packer writes straight into that world's
 * StreamingAssets, and it must run before they load. Other tests cover when a rebuild happens,
 * seen from the returned flag or the Built list, and how the packer and the hot package builder
 * share one SourceDigests set.
 */
using Arena.Content;
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.content;

public class ContentPackerTests
{
    private static string SampleContent(TestWorld w)
    {
        var content = w.Folder("content");
        // The top folder decides how a file is read back: lua through the script archive, config
        // through the config archive, and builtin/KV through StreamingAssetsBuiltinTexts.
        Archives.WriteTree(content,
            ("lua/main.lua", "function init_game() end"),
            ("lua/game/settings.lua", "return {}"),
            ("config/hero/a.json", "{\"id\":1}"),
            ("config/hero/skins/s.json", "{\"skin\":1}"),
            ("config/items/i.locate", "{\"k\":\"v\"}"),
            ("builtin/KV/Version.txt", "{}"));
        return content;
    }

    [Fact]
    public void PackedArchives_AreReadBackByTheLoaders()
    {
        using var w = new TestWorld();
        ContentPacker.Build(SampleContent(w), w.StreamingAssets);

        var scripts = LuaFileManager.GetInstance();
        Assert.True(scripts.LoadLuaScriptZip());
        // Script names are relative to the lua folder, so "lua/main.lua" is asked for as
        // "main.lua".
        Assert.Equal("function init_game() end", scripts.GetFileDataFromZip("main.lua"));
        Assert.True(scripts.HasLuaFile("game/settings.lua"));

        var config = ConfigManager.GetInstance();
        config.StartLoadConfigZip();
        Assert.True(config.isDone);
        // Config keys start with "/Config/" with a capital C, although the source folder is
        // "config".
        Assert.Equal("{\"id\":1}", config.GetConfig("/Config/hero/a.json"));
        // A folder key returns the texts of the files below it, here the single s.json.
        Assert.Equal(["{\"skin\":1}"], config.GetConfigs("/Config/hero/skins/"));
        Assert.Equal("{\"k\":\"v\"}", config.GetConfig("/Config/items/i.locate"));
        // Built-in texts are looked up by bare name, without folder or extension.
        Assert.Equal("{}", new StreamingAssetsBuiltinTexts().GetTextAsset("Version"));
    }

    [Fact]
    public void TheRepositorysSampleContent_PacksAndReadsBack()
    {
        using var w = new TestWorld();
        // The search climbs from the test binaries to the folder that holds Arena.sln. At the file
        // system root Parent is null, which ends the loop and fails the NotNull check instead of
        // packing a wrong folder.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo is not null && !File.Exists(Path.Combine(repo.FullName, "Arena.sln"))) repo = repo.Parent;
        Assert.NotNull(repo);
        ContentPacker.Build(Path.Combine(repo.FullName, "content"), w.StreamingAssets);

        Assert.True(LuaFileManager.GetInstance().LoadLuaScriptZip());
        var api = MiddleApi.GetInstance();
        Assert.Contains("function require(name)", api.getFileDataFromScript("myrequire.lua"));
        var main = api.getFileDataFromScript("main.lua")!;
        // The game calls these script functions by name, so a renamed one would not show up when
        // compiling.
        foreach (var entry in new[] { "function init_game(", "function update_game(", "function OnApplicationQuit(" }) Assert.Contains(entry, main);
        Assert.True(api.hasScriptFile("game/settings.lua"));

        ConfigManager.GetInstance().StartLoadConfigZip();
        var loader = new GameLoader();
        Assert.Equal(2, loader.LoadFilesString("/Config/hero/")!.Count);
        Assert.StartsWith("{\"id\": 10", loader.LoadFileString("/Config/items/a.json"), StringComparison.Ordinal);
        Assert.Null(loader.LoadFileString("/Config/items/notes.txt"));
        Assert.Contains("开始游戏", loader.LoadFileString("/Config/locale/zh.locate"));

        var config = GlobalConfigComponent.Instance;
        Assert.Equal("127.0.0.1:8080", config.GlobalProto.Address);
        Assert.Equal(10000, config.LocalVerInfo.resVer!.code);
        Assert.True(config.LuaCoreLuaFile.ContainsKey("luacore.lua"));
    }

    [Fact]
    public void TheArchives_NeedTheirPasswords()
    {
        using var w = new TestWorld();
        ContentPacker.Build(SampleContent(w), w.StreamingAssets);
        var cfg = Path.Combine(w.StreamingAssets, "cfg.zip");
        // Each attempt unpacks into a folder of its own, so files left by one cannot influence the
        // next. The script password must not open the config archive, nor the resource password
        // the script archive.
        Assert.False(ZipUtility.UnzipFile(cfg, w.Folder("a"), ArchivePasswords.LuaScript, null));
        Assert.True(ZipUtility.UnzipFile(cfg, w.Folder("b"), ArchivePasswords.Resource, null));
        Assert.False(ZipUtility.UnzipFile(Path.Combine(w.StreamingAssets, "Luas.zip"), w.Folder("c"), ArchivePasswords.Resource, null));
    }

    [Fact]
    public void BuildIfStale_BuildsOnlyWhenContentChanged()
    {
        using var w = new TestWorld();
        var content = SampleContent(w);
        var output = w.Folder("packed");

        Assert.True(ContentPacker.BuildIfStale(content, output));
        Assert.False(ContentPacker.BuildIfStale(content, output));
        // The new text is as long as the old one, 8 characters, so a comparison of file sizes
        // would miss this change.
        File.WriteAllText(Path.Combine(content, "config", "hero", "a.json"), "{\"id\":2}");
        Assert.True(ContentPacker.BuildIfStale(content, output));
        // A missing archive also counts as stale, even though the content is the same as at the
        // last build.
        File.Delete(Path.Combine(output, "Luas.zip"));
        Assert.True(ContentPacker.BuildIfStale(content, output));
    }

    [Fact]
    public async Task PackerAndPackageBuilder_SharingDigests_HashEachSourceOnce_AndAgreeWithFreshOnes()
    {
        using var w = new TestWorld();
        var content = SampleContent(w);
        // The folder name under hot is the package number, which is why the hot builds below
        // report 2.
        Archives.WriteTree(content, ("hot/2/lua/extra.lua", "return 2"));
        var output = w.Folder("packed");
        var packages = w.Folder("packages");

        var shared = new SourceDigests();
        // The hot build runs on another thread while Pack runs on this one, so both can ask for
        // the same file's digest at the same moment.
        var hot = Task.Run(() => HotPackageBuilder.BuildIfStale(content, packages, "1.0.0", shared));
        Assert.NotEmpty(ContentPacker.Pack(content, output, force: false, shared).Built);
        // The limit turns a deadlock between the two builds into a failed test instead of a
        // hanging run.
        Assert.Equal([2], await hot.WaitAsync(TimeSpan.FromSeconds(60)));
        // Every file under the content folder was needed by one build or both, and hashed once.
        Assert.Equal(Directory.GetFiles(content, "*", SearchOption.AllDirectories).Length, shared.FilesHashed);

        // Digests taken through a fresh set are the same: both builds find everything current.
        Assert.Empty(ContentPacker.Pack(content, output, force: false, new SourceDigests()).Built);
        Assert.Empty(HotPackageBuilder.BuildIfStale(content, packages, "1.0.0", new SourceDigests()));
        // Nothing under hot/2 changes here, yet package 2 must be rebuilt: its result also depends
        // on the base scripts.
        File.WriteAllText(Path.Combine(content, "lua", "main.lua"), "function init_game() return 1 end");
        Assert.Equal([2], HotPackageBuilder.BuildIfStale(content, packages, "1.0.0"));
    }

    [Fact]
    public void ThePasswords_AreTheSharedSettings_OfTheDocumentedLengths()
    {
        Assert.Equal(25, ArchivePasswords.LuaScript.Length);
        Assert.Equal(28, ArchivePasswords.Resource.Length);
        // The helper exposes the same password under another name, so the two must stay equal.
        Assert.Equal(ArchivePasswords.Resource, SunshineHelper.SunshineZ);
        Assert.True(File.Exists(ArchivePasswords.SettingsFile));
    }
}
