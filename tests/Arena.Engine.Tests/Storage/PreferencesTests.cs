/*
 * Checks the preferences store against real files in fresh temporary folders, using a second
 * instance on the same path to prove that values come from disk and not from memory.
 */
using Arena.Engine.Storage;

namespace Arena.Engine.Tests.Storage;

public class PreferencesTests
{
    [Fact]
    public void Values_SurviveSaveAndReload_WithTheirKinds()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("arena-prefs").FullName, "prefs.json");
        var prefs = new Preferences(path);
        prefs.SetInt("count", 42);
        prefs.SetFloat("volume", 0.25f);
        prefs.SetString("name", "玩家");
        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");
        prefs.Save();

        // Nothing is shared with the first instance except the path, so these reads depend on
        // Save.
        var again = new Preferences(path);
        Assert.Equal(42, again.GetInt("count"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("玩家", again.GetString("name"));
        Assert.False(again.HasKey("gone"));
        // A value read as another kind answers the default, as the stored kind is kept.
        Assert.Equal(7, again.GetInt("name", 7));
        // No temporary file may remain beside the saved one.
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void DamagedFile_IsKeptAside_AndReadsAsEmpty()
    {
        var dir = Directory.CreateTempSubdirectory("arena-prefs").FullName;
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, "{ not json");
        var prefs = new Preferences(path);
        Assert.False(prefs.HasKey("anything"));
        // The unreadable file survives under a new name with a varying suffix, hence the wildcard.
        Assert.Single(Directory.GetFiles(dir, "prefs.json.damaged-*"));
    }
}
