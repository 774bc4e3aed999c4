/*
 * Checks how a configuration zone, a zip inside a password-protected zip, is found and read.
 * GetConfigZoneDataFromZip takes the inner archive out of the outer one as a stream, and
 * UnzipConfigZoneFromZip turns such a stream into a map of file texts and a map of folders to
 * their files. Archives are built in memory, and failures are expected as null results and not as
 * exceptions.
 */
using Arena.Game.Tests.support;

namespace Arena.Game.Tests.resources;

public class ConfigZoneTests
{
    /// <summary>
    /// Protects the outer archive only; the inner one is built and read with a null password.
    /// </summary>
    private const string Password = "outer-password";

    /// <summary>
    /// Mixes entries to keep with entries to skip: one table starts with a byte order mark, one
    /// holds non-ASCII text, and the rest differ in their endings. Entries with null content are
    /// folders.
    /// </summary>
    private static byte[] ZoneArchive() => Archives.Raw(null,
        ("items/", null),
        ("items/a.json", Archives.Utf8WithBom("{\"a\":1}")),
        ("items/sub/", null),
        ("items/sub/b.json", Archives.Utf8("{\"b\":2}")),
        ("items/sub/b.json.meta", Archives.Utf8("meta")),
        ("items/c.txt", Archives.Utf8("text")),
        ("items/sub/zh.locate", Archives.Utf8("{\"k\":\"开始\"}")),
        ("items/x.meta.json", Archives.Utf8("never")));

    /// <summary>
    /// A zone path works with or without its closing slash, and an entry name may use a backslash.
    /// </summary>
    [Theory]
    [InlineData("/Config/items/", "Config/items.zip")]
    [InlineData("/Config/items", "Config/items.zip")]
    [InlineData("/Config/items/", "Config\\items.zip")]
    public void GetConfigZoneData_FindsTheZoneEntry(string zonePath, string entryName)
    {
        using var w = new TestWorld();
        var zone = ZoneArchive();
        // Another zip stands before the wanted one, so taking the first archive found would fail.
        var outer = Archives.Raw(Password, ("Config/", null), ("Config/other.zip", Archives.Utf8("x")), (entryName, zone));

        using var found = ZipUtility.GetConfigZoneDataFromZip(new MemoryStream(outer), zonePath, Password);

        Assert.NotNull(found);
        // The stream comes back at its start, so the caller can read it without seeking.
        Assert.Equal(0, found.Position);
        Assert.Equal(zone, found.ToArray());
    }

    /// <summary>
    /// The first case has the right password but no such zone; the second names an existing zone
    /// but cannot open it. Both give null, so a caller cannot tell them apart.
    /// </summary>
    [Theory]
    [InlineData("/Config/absent/", Password)]
    [InlineData("/Config/items/", "wrong password")]
    public void GetConfigZoneData_AnswersNothing_ForAnAbsentZoneOrABadArchive(string zonePath, string password)
    {
        using var w = new TestWorld();
        var outer = Archives.Raw(Password, ("Config/items.zip", ZoneArchive()));
        Assert.Null(ZipUtility.GetConfigZoneDataFromZip(new MemoryStream(outer), zonePath, password));
    }

    [Fact]
    public void UnzipConfigZone_ReadsOnlyTables_AndListsEachFileUnderItsOwnFolder()
    {
        using var w = new TestWorld();

        var (folders, files) = ZipUtility.UnzipConfigZoneFromZip(new MemoryStream(ZoneArchive()), "/Config/items/", null);

        Assert.NotNull(files);
        // The .meta and .txt files are left out, and so is x.meta.json although it ends in .json.
        // Keys are sorted because a map promises no order.
        Assert.Equal(["/Config/items/a.json", "/Config/items/sub/b.json", "/Config/items/sub/zh.locate"], files.Keys.Order(StringComparer.Ordinal));
        // The entry began with a byte order mark, which must not end up in the text.
        Assert.Equal("{\"a\":1}", files["/Config/items/a.json"]);
        Assert.Equal("{\"k\":\"开始\"}", files["/Config/items/sub/zh.locate"]);
        Assert.NotNull(folders);
        Assert.Equal(["/Config/items/", "/Config/items/sub/"], folders.Keys.Order(StringComparer.Ordinal));
        // A folder lists its direct files only; those in sub/ appear under their own key and not
        // here.
        Assert.Equal(["/Config/items/a.json"], folders["/Config/items/"]);
        Assert.Equal(["/Config/items/sub/b.json", "/Config/items/sub/zh.locate"], folders["/Config/items/sub/"]);
    }

    [Fact]
    public void UnzipConfigZone_OfADamagedArchive_GivesNeitherMap()
    {
        using var w = new TestWorld();
        // Seven bytes are too few for a whole archive. The caller gets null for both maps and
        // never half a result.
        var (folders, files) = ZipUtility.UnzipConfigZoneFromZip(new MemoryStream([0x50, 0x4b, 0x03, 0x04, 1, 2, 3]), "/Config/items/", null);
        Assert.Null(folders);
        Assert.Null(files);
    }
}
