/*
 * Pins the exact output of small static helpers for digests, encryption, asset paths, time stamps
 * and JSON. Each test calls a helper with fixed input and compares literal results, so a change in
 * encoding, padding, indentation or case handling shows up at once. Record exists only for the
 * JSON test, where it reveals whether the reader signals the end of loading.
 */
using System.ComponentModel;

namespace Arena.Game.Tests.core.helpers;

public class HelperTests
{
    /// <summary>
    /// The digest is lower-case hex. The non-ASCII row depends on the text encoding, which the
    /// ASCII rows alone would not reveal.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("开始", "a3e3b88377c8a2f34e0f9ef6e67dbe62")]
    public void StringMD5_MatchesKnownDigests(string text, string digest) => Assert.Equal(digest, MD5Helper.StringMD5(text));

    /// <summary>
    /// A text of exactly 16 bytes gives one block (32 hex digits), so no extra padding block is
    /// added, while 17 bytes give two (64 digits). The last row equals the first because password
    /// bytes after the sixteenth are ignored; a shorter password such as "abc" is accepted too.
    /// </summary>
    [Theory]
    [InlineData("hello", "0123456789abcdef", "1E6A4407207BE4E53959B780432FC375")]
    [InlineData("0123456789ABCDEF", "0123456789abcdef", "71636D37D1BB3AB75F9DAA4DBA811A5F")]
    [InlineData("0123456789ABCDEFG", "abc", "7462307D3E20D22B8D2201B45F47F23F9052BA7B4181131697177F57AE937D56")]
    [InlineData("hello", "0123456789abcdefEXTRA", "1E6A4407207BE4E53959B780432FC375")]
    public void AESEncrypt_MatchesAesCbcWithZeroPadding(string text, string password, string expected) =>
        Assert.Equal(expected, AesHelper.AESEncrypt(text, password, "fedcba9876543210"));

    [Fact]
    public void AESEncrypt_RefusesAnIvThatIsNot16Bytes() =>
        Assert.Throws<ArgumentException>(() => AesHelper.AESEncrypt("x", "k", "short"));

    /// <summary>
    /// The part before the first slash is the bundle and the rest is split up. A path without a
    /// slash gives an empty array, not null.
    /// </summary>
    [Theory]
    [InlineData("Ragdoll/Custom", "Ragdoll", new[] { "Custom" })]
    [InlineData("Ragdoll", "Ragdoll", new string[0])]
    [InlineData("ui/hall/panel", "ui", new[] { "hall", "panel" })]
    public void AssetPaths_SplitIntoBundleAndInnerPath(string path, string bundle, string[] inner)
    {
        Assert.Equal(bundle, StringHelper.GetSplitAB(path));
        Assert.Equal(inner, StringHelper.StringToSplit(path));
    }

    [Fact]
    public void ScenePaths_UseTwoPartsForTheBundle()
    {
        Assert.Equal("maps/forest", StringHelper.GetMapSplitAB("maps/forest/level1"));
        Assert.Equal(["level1"], StringHelper.GetMapSplitName("maps/forest/level1"));
    }

    /// <summary>
    /// The stamp counts milliseconds since 1970, hence the .123 kept in the second row. In .NET
    /// formats "/" and ":" stand for the culture's separators, so only an invariant culture prints
    /// them as written on every machine.
    /// </summary>
    [Theory]
    [InlineData(0L, "yyyy-MM-dd HH:mm:ss", "1970-01-01 00:00:00")]
    [InlineData(1709456707123L, "yyyy/MM/dd HH:mm:ss.fff", "2024/03/03 09:05:07.123")]
    public void ConvertLongToDateTime_StaysInUtc_WithInvariantSeparators(long stamp, string format, string expected) =>
        Assert.Equal(expected, TimeHelper.ConvertLongToDateTime(stamp, format));

    [Fact]
    public void FormatJson_IndentsWithOneExtraLevel()
    {
        // Members are indented by 8 spaces and the closing brace by 4, one level of four more than
        // usual, although the opening brace stays at column 0.
        Assert.Equal("{\n        \"a\": 1\n    }", JsonHelper.FormatJson("{\"a\":1}"));
        // The comma, braces and colon inside the quoted string must not cause line breaks. Array
        // items go one level deeper, to 12 spaces.
        Assert.Equal("{\n        \"s\": \"x, {y}: z\",\n        \"l\": [\n            1,\n            2\n        ]\n    }",
            JsonHelper.FormatJson("{ \"s\": \"x, {y}: z\", \"l\": [1, 2] }"));
    }

    private sealed class Record : ISupportInitialize
    {
        public string? Name = null;
        public int count = 0;
        public bool Ended;

        public void BeginInit() { }

        /// <summary>
        /// Leaves a visible mark, so the test can tell that the reader called EndInit.
        /// </summary>
        public void EndInit() => Ended = true;
    }

    [Fact]
    public void FromJson_MatchesMembersByExactName_AndCallsEndInit()
    {
        var r = JsonHelper.FromJson<Record>("{\"Name\":\"n\",\"Count\":5,\"extra\":1}")!;
        Assert.Equal("n", r.Name);
        // "Count" does not fill count, because case matters, and the unknown "extra" is skipped
        // without an error.
        Assert.Equal(0, r.count);
        Assert.True(r.Ended);
        Assert.Equal("{\"Name\":\"n\",\"count\":0,\"Ended\":true}", JsonHelper.ToJson(r));
    }
}
