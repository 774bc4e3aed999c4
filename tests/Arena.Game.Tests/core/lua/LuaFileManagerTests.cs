/*
 * Exercises lookups in the Lua script archive, the MiddleApi calls that pass through to them, and
 * the loader for modules in LuaCore. ScriptArchive builds a password-protected zip, Loaded unpacks
 * it into the LuaFileManager singleton, and the lookup tests then ask for paths. The
 * LoadLuaScriptZip tests write a Luas.zip to the hot-update or streaming folder instead and let
 * the manager find it. Each test opens its TestWorld before it touches a manager or a folder.
 */
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.core.lua;

public class LuaFileManagerTests
{
    /// <summary>
    /// Each entry sets up a case: a folder without data, a name stored with backslashes, a script
    /// with a byte order mark that must not show up in the text, two names that do not end in .lua,
    /// and a script outside Luas.
    /// </summary>
    private static byte[] ScriptArchive(string password) => Archives.Raw(password,
        ("Luas/", null),
        ("Luas\\ui\\bag.lua", Archives.Utf8("return 'bag'")),
        ("Luas/hall/main.lua", Archives.Utf8WithBom("return 'hall'")),
        ("Luas/hall/notes.txt", Archives.Utf8("notes")),
        ("Luas/hall/old.lua.bak", Archives.Utf8("old")),
        ("main.lua", Archives.Utf8("root")));

    private static LuaFileManager Loaded()
    {
        var manager = LuaFileManager.GetInstance();
        Assert.True(manager.UnzipLuaFiles(new MemoryStream(ScriptArchive("pw")), "pw"));
        return manager;
    }

    [Theory]
    [InlineData("ui/bag.lua", "return 'bag'")]
    [InlineData("ui\\bag.lua", "return 'bag'")]
    [InlineData("hall/main.lua", "return 'hall'")]
    [InlineData("Hall/Main.lua", null)]
    [InlineData("hall/notes.txt", null)]
    [InlineData("hall/old.lua.bak", null)]
    [InlineData("../main.lua", null)]
    [InlineData("main.lua", null)]
    public void GetFileDataFromZip_FindsStoredScripts_ExactlyBelowLuas(string path, string? expected)
    {
        using var w = new TestWorld();
        // Either separator finds bag.lua, but letter case must match. "../main.lua" does not climb
        // to the main.lua stored at the archive's root.
        Assert.Equal(expected, Loaded().GetFileDataFromZip(path));
        if (expected is null) Assert.True(w.Logged("***********no luafile, path=" + path));
    }

    /// <summary>
    /// Unlike GetFileDataFromZip, this check does not convert separators: "ui\bag.lua" can be read,
    /// yet is answered false here.
    /// </summary>
    [Theory]
    [InlineData("ui/bag.lua", true)]
    [InlineData("ui\\bag.lua", false)]
    [InlineData("hall/main.lua", true)]
    [InlineData("hall/Main.lua", false)]
    [InlineData("hall/old.lua.bak", false)]
    public void HasLuaFile_UsesThePathAsGiven(string path, bool expected)
    {
        using var w = new TestWorld();
        Assert.Equal(expected, Loaded().HasLuaFile(path));
    }

    [Fact]
    public void UnzipLuaFiles_WithWrongPassword_Fails()
    {
        using var w = new TestWorld();
        Assert.False(LuaFileManager.GetInstance().UnzipLuaFiles(new MemoryStream(ScriptArchive("pw")), "other"));
    }

    [Fact]
    public void LoadLuaScriptZip_PrefersTheHotUpdateCopy_AndUsesTheScriptPassword()
    {
        using var w = new TestWorld();
        // The two archives hold different text, so the result shows which one was read.
        // LoadLuaScriptZip takes no password, so it has to apply ArchivePasswords.LuaScript
        // itself.
        File.WriteAllBytes(Path.Combine(PathHelper.AppHotfixResPath, "Luas.zip"), Archives.Raw(ArchivePasswords.LuaScript, ("Luas/a.lua", Archives.Utf8("hot"))));
        File.WriteAllBytes(Path.Combine(w.StreamingAssets, "Luas.zip"), Archives.Raw(ArchivePasswords.LuaScript, ("Luas/a.lua", Archives.Utf8("shipped"))));

        Assert.True(LuaFileManager.GetInstance().LoadLuaScriptZip());

        Assert.Equal("hot", LuaFileManager.GetInstance().GetFileDataFromZip("a.lua"));
    }

    [Fact]
    public void LoadLuaScriptZip_ReadsTheStreamingCopy_WhenThereIsNoHotUpdate()
    {
        using var w = new TestWorld();
        File.WriteAllBytes(Path.Combine(w.StreamingAssets, "Luas.zip"), Archives.Raw(ArchivePasswords.LuaScript, ("Luas/a.lua", Archives.Utf8("shipped"))));

        Assert.True(LuaFileManager.GetInstance().LoadLuaScriptZip());

        Assert.Equal("shipped", LuaFileManager.GetInstance().GetFileDataFromZip("a.lua"));
    }

    [Fact]
    public void ATruncatedArchive_IsLoggedAsAnError_NamingTheFile()
    {
        using var w = new TestWorld();
        var whole = Archives.Raw(ArchivePasswords.LuaScript, ("Luas/a.lua", Archives.Utf8(new string('x', 5000))), ("Luas/b.lua", Archives.Utf8("b")));
        var path = Path.Combine(PathHelper.AppHotfixResPath, "Luas.zip");
        // A zip keeps its directory at the end, so the first half alone has lost the list of
        // entries.
        File.WriteAllBytes(path, whole[..(whole.Length / 2)]);

        Assert.False(LuaFileManager.GetInstance().LoadLuaScriptZip());

        // The full path in the message tells which of the two possible copies was damaged.
        Assert.Contains(w.Lines, l => l.Type == Arena.Engine.Logging.LogType.Error && l.Message.Contains("UnzipLuaFiles error: " + path, StringComparison.Ordinal));
    }

    [Fact]
    public void LoadLuaScriptZip_AfterAFailedFirstLoad_AnswersTrueWithoutReadingAgain()
    {
        using var w = new TestWorld();
        var manager = LuaFileManager.GetInstance();

        // Neither folder holds an archive yet, so the first load fails and logs both messages.
        Assert.False(manager.LoadLuaScriptZip());
        Assert.True(w.Logged("**************load scriptZip fail"));
        Assert.True(w.Logged("***********scriptZip == null"));
        File.WriteAllBytes(Path.Combine(w.StreamingAssets, "Luas.zip"), Archives.Raw(ArchivePasswords.LuaScript, ("Luas/a.lua", Archives.Utf8("late"))));

        // The archive written in between is not picked up. True here means that a load was already
        // tried, not that scripts are available, which is why a.lua is still unknown.
        Assert.True(manager.LoadLuaScriptZip());
        Assert.False(manager.HasLuaFile("a.lua"));
    }

    [Fact]
    public void ScriptAccess_GoesThroughMiddleApi()
    {
        using var w = new TestWorld();
        // The returned manager is not needed, because MiddleApi reads from the same singleton.
        Loaded();
        var api = MiddleApi.GetInstance();
        Assert.True(api.hasScriptFile("hall/main.lua"));
        Assert.Equal("return 'hall'", api.getFileDataFromScript("hall/main.lua"));
        Assert.Null(api.getFileDataFromScript("hall/none.lua"));
    }

    /// <summary>
    /// A request without the extension gets .lua appended, so "misc/functions" reads
    /// misc/functions.lua; one that already has it is used unchanged.
    /// </summary>
    [Theory]
    [InlineData("luacore.lua", "luacore.lua")]
    [InlineData("main.lua", "main.lua")]
    [InlineData("misc/functions", "misc/functions.lua")]
    [InlineData("misc/functions.lua", "misc/functions.lua")]
    public void CustomLuaLoader_ReadsModulesFromLuaCore(string request, string file)
    {
        using var w = new TestWorld();
        var target = Path.Combine(w.StreamingAssets, "LuaCore", file);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "-- " + file);

        var loader = new CustomLuaLoader();

        // Constructing a loader is enough to make it the shared Instance.
        Assert.Same(loader, CustomLuaLoader.Instance);
        Assert.Equal("-- " + file, System.Text.Encoding.UTF8.GetString(loader.ReadFile(request)!));
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("missing.lua")]
    public void GetFileDataFromByte_AnswersNull_OutsideLuaCoreOrWhenMissing(string name)
    {
        using var w = new TestWorld();
        Directory.CreateDirectory(Path.Combine(w.StreamingAssets, "LuaCore"));
        // The file really exists one level above LuaCore, so null for "../secret.txt" comes from
        // the path being refused and not from a missing file. The rooted name matters because
        // Path.Combine drops the base folder when the second part is rooted.
        File.WriteAllText(Path.Combine(w.StreamingAssets, "secret.txt"), "secret");
        Assert.Null(MiddleApi.GetInstance().GetFileDataFromByte(name));
    }
}
