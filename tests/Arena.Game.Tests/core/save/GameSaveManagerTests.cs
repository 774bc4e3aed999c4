/*
 * Checks where GameSaveManager puts save files, which folders and names it refuses, and what its
 * delete calls remove; the last test covers the preferences helper. Tests pass folder and file
 * names as scripts would, then look at the disk or load the save again. The run profile decides
 * the root: the hot-update folder in the default test world, the data folder under
 * RunProfile.Windows.
 */
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.core.save;

public class GameSaveManagerTests
{
    [Fact]
    public void LoadGame_OfAMissingFile_AnswersEmptyObject()
    {
        using var w = new TestWorld();
        // A missing save reads as an empty JSON object, and later tests use the same answer to
        // show that a file was deleted.
        Assert.Equal("{}", GameSaveManager.GetInstance().LoadGame("Save/", "none.json"));
    }

    [Fact]
    public void OnThePhone_TheDocumentedUdidFolder_LandsBelowTheHotUpdateFolder()
    {
        using var w = new TestWorld();
        var saves = GameSaveManager.GetInstance();

        Assert.True(saves.SaveGame("{\"id\":\"u1\"}", "../OutPut/Save/", "udid.json"));

        // The leading "../" does not lead out of the hot-update folder: the file lands in
        // OutPut/Save directly below it.
        Assert.Equal("{\"id\":\"u1\"}", File.ReadAllText(Path.Combine(PathHelper.AppHotfixResPath, "OutPut", "Save", "udid.json")));
        Assert.Equal("{\"id\":\"u1\"}", saves.LoadGame("../OutPut/Save/", "udid.json"));
        saves.DeletGameData("../OutPut/Save/", "udid.json");
        Assert.Equal("{}", saves.LoadGame("../OutPut/Save/", "udid.json"));
    }

    [Fact]
    public void OnTheDesktop_SavesGoBelowTheDataFolder()
    {
        using var w = new TestWorld(RunProfile.Windows);
        Assert.True(GameSaveManager.GetInstance().SaveGame("x", "../OutPut/Save/", "a.json"));
        Assert.True(File.Exists(Path.Combine(PathHelper.DataPath, "OutPut", "Save", "a.json")));
    }

    /// <summary>
    /// The name must be a plain file name, so separators, ".." and an empty name are refused.
    /// "....//....//" covers one-pass stripping: taking "../" out of it once leaves "../../".
    /// </summary>
    [Theory]
    [InlineData("/tmp/elsewhere/", "a.json")]
    [InlineData("....//....//", "a.json")]
    [InlineData("a/..", "../a.json")]
    [InlineData("Save/", "../a.json")]
    [InlineData("Save/", "..\\a.json")]
    [InlineData("Save/", "sub/a.json")]
    [InlineData("Save/", "..")]
    [InlineData("Save/", "")]
    public void SavePathsAndNames_FromScripts_StayInsideTheSaveRoot(string path, string name)
    {
        using var w = new TestWorld();
        // Counting files from the folder above the hot-update folder notices a save that escapes
        // by one level; the rooted path lies elsewhere and is checked separately at the end.
        var outside = Directory.GetParent(PathHelper.AppHotfixResPath.TrimEnd(Path.DirectorySeparatorChar))!.FullName;
        var before = Directory.GetFiles(outside, "*", SearchOption.AllDirectories).Length;

        Assert.False(GameSaveManager.GetInstance().SaveGame("x", path, name));

        Assert.Equal(before, Directory.GetFiles(outside, "*", SearchOption.AllDirectories).Length);
        Assert.False(Directory.Exists("/tmp/elsewhere"));
    }

    /// <summary>
    /// These paths lead to the save root or above it; "a/.." goes down one folder and straight back
    /// up.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("../")]
    [InlineData("a/..")]
    [InlineData("../../..")]
    public void DeletAllGameData_NeverDeletesTheRootOrAnythingAbove(string path)
    {
        using var w = new TestWorld();
        var saves = GameSaveManager.GetInstance();
        // This save lies in the root itself, so deleting the root would lose it.
        Assert.True(saves.SaveGame("keep", "", "root.json"));

        saves.DeletAllGameData(path);

        Assert.Equal("keep", saves.LoadGame("", "root.json"));
        Assert.True(Directory.Exists(PathHelper.DataPath));
    }

    [Fact]
    public void DeletAllGameData_DeletesTheNamedFolder()
    {
        using var w = new TestWorld();
        var saves = GameSaveManager.GetInstance();
        saves.SaveGame("a", "slot1/", "a.json");
        // The second slot must survive, which shows that only the named folder goes.
        saves.SaveGame("b", "slot2/", "b.json");

        saves.DeletAllGameData("slot1/");

        Assert.Equal("{}", saves.LoadGame("slot1/", "a.json"));
        Assert.Equal("b", saves.LoadGame("slot2/", "b.json"));
    }

    [Fact]
    public void Preferences_TextsAndTheTestDeviceId()
    {
        using var w = new TestWorld();
        var prefs = PlayerPrefsHelper.GetInstance();
        // A key that was not set reads as an empty text.
        Assert.Equal("", prefs.GetString("k"));
        prefs.SetString("k", "v");
        // The file exists straight after SetString, with no separate save call.
        Assert.True(File.Exists(w.World.Preferences.FilePath));
        Assert.Equal("v", prefs.GetString("k"));
        prefs.SetDeviceTestUDID("dev-1");
        Assert.Equal("dev-1", prefs.GetDeviceTestUDID());
        Assert.Equal("dev-1", w.World.Preferences.GetString("UDID"));
    }
}
