/*
 * Checks how BundlesInfoHelper saves, reads back and edits its record of bundle references, a map
 * from group to bundle to a list of entries. Each test opens a TestWorld, points the static
 * ProjectFolder at a folder of that world and then saves, so the folder must be set before the
 * first save. Reads and edits afterwards go back to what was saved, not to the object the test
 * built.
 */
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.resources.bundles;

public class BundlesInfoHelperTests
{
    /// <summary>
    /// Builds fresh objects on each call, so a test may change its copy. The nested lists cover
    /// three cases: none, one with just a "needDel" entry, and one with a real entry. The key "hit"
    /// occurs twice so that edits by key meet a duplicate.
    /// </summary>
    private static Dictionary<string, Dictionary<string, List<RefCtlObj>>> Record() => new()
    {
        ["group"] = new()
        {
            ["hero.ab"] =
            [
                new RefCtlObj { key = "hit", alias = "命中", path = "Assets/a.prefab" },
                new RefCtlObj { key = "hit", path = "Assets/b.prefab", selfObj = [new RefCtlObj { key = "needDel" }] },
                new RefCtlObj { key = "run", path = "Assets/c.prefab", selfObj = [new RefCtlObj { key = "arm", path = "Assets/d.prefab" }] },
            ],
        },
    };

    [Fact]
    public void Saving_DropsEmptyAndPlaceholderNestedLists_AndKeepsNonAsciiReadable()
    {
        using var w = new TestWorld();
        BundlesInfoHelper.ProjectFolder = w.Folder("project");

        var path = BundlesInfoHelper.SaveBundlesInfo(Record());

        var text = File.ReadAllText(path!);
        Assert.DoesNotContain("needDel", text);
        Assert.DoesNotContain("\"selfObj\": null", text);
        Assert.Contains("命中", text);
        Assert.Contains("arm", text);
        var back = BundlesInfoHelper.GetBundlesInfo()["group"]["hero.ab"];
        Assert.Null(back[0].selfObj);
        Assert.Null(back[1].selfObj);
    }

    [Fact]
    public void ChangingThePathOfAKey_ChangesEveryEntryOfThatKey()
    {
        using var w = new TestWorld();
        BundlesInfoHelper.ProjectFolder = w.Folder("project");
        BundlesInfoHelper.SaveBundlesInfo(Record());

        BundlesInfoHelper.ChangeBundlesPathFromBundelsInfo("hero.ab", "hit", "Assets/new.prefab");

        var list = BundlesInfoHelper.GetBundlesInfo()["group"]["hero.ab"];
        Assert.Equal(["Assets/new.prefab", "Assets/new.prefab", "Assets/c.prefab"], list.Select(e => e.path));
        // Removal differs from the path change: two entries carry "hit", yet the three entries
        // become two, so one "hit" stays.
        BundlesInfoHelper.RemoveBundle("hero.ab", "hit");
        Assert.Equal(2, BundlesInfoHelper.GetBundlesInfo()["group"]["hero.ab"].Count);
        Assert.True(w.Logged("写入完成：请到"));
    }

    [Fact]
    public void AFailedSave_LeavesThePreviousRecordIntact()
    {
        using var w = new TestWorld();
        BundlesInfoHelper.ProjectFolder = w.Folder("project");
        var path = BundlesInfoHelper.SaveBundlesInfo(Record())!;
        var before = File.ReadAllText(path);
        Directory.CreateDirectory(path + ".tmp"); // the temporary file cannot be written

        var record = Record();
        // The new record must differ from the saved one, or an unchanged file would not show that
        // the failed save left it alone.
        record["group"]["hero.ab"].Clear();
        Assert.Null(BundlesInfoHelper.SaveBundlesInfo(record));

        Assert.Equal(before, File.ReadAllText(path));
        Assert.True(w.Logged("SaveBundlesInfo failed"));
    }
}
