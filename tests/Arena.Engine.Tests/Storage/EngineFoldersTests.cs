/*
 * Checks that a relative path resolves to a full path under its root or to null, and that a data
 * folder nested in the streaming assets folder is refused at construction.
 */
using Arena.Engine.Storage;

namespace Arena.Engine.Tests.Storage;

public class EngineFoldersTests
{
    [Theory]
    [InlineData("scenes/a.json", true)]
    [InlineData("a/../b.txt", true)]
    [InlineData("../outside.txt", false)]
    [InlineData("a/../../outside.txt", false)]
    [InlineData("..\\outside.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    public void Confine_KeepsPathsInsideTheirRoot(string relative, bool allowed)
    {
        var root = Path.Combine(Path.GetTempPath(), "arena-root");
        var result = EngineFolders.Confine(root, relative);
        Assert.Equal(allowed, result is not null);
        // The trailing separator matters: without it a sibling such as "arena-root2" would also
        // match the prefix.
        if (result is not null) Assert.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, result);
    }

    [Fact]
    public void DataFolder_InsideStreamingAssets_IsRefused()
    {
        var streaming = Path.Combine(Path.GetTempPath(), "arena-sa");
        Assert.Throws<ArgumentException>(() => new EngineFolders(streaming, Path.Combine(streaming, "data")));
    }
}
