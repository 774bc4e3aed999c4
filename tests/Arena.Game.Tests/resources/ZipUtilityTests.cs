/*
 * Exercises ZipUtility against real archives on disk: passwords, entry names that climb out of the
 * output folder, size limits, missing inputs and names outside ASCII. A test opens its own
 * TestWorld, gets an archive through Archives or packs one directly, runs ZipUtility, then
 * compares the returned result with the files on disk, the callback records and the log. Theories
 * fed by UnzipForms go through the Unzip helper, so one scenario covers the path, byte array and
 * stream overloads. Private helpers forge header sizes, run command-line zip tools and supply a
 * stream that cannot seek.
 */
using Arena.Game.Tests.support;
using ICSharpCode.SharpZipLib.Zip;

namespace Arena.Game.Tests.resources;

public class ZipUtilityTests
{
    private const string Password = "zone-test-password-28-chars!";

    /// <summary>
    /// These strings are the keys of the switch in Unzip. A new form needs its own arm there,
    /// because an unknown string falls into the discard arm and would silently repeat the
    /// unseekable case.
    /// </summary>
    public static TheoryData<string> UnzipForms => new() { "path", "bytes", "stream", "unseekable" };

    /// <summary>
    /// Turns one archive on disk into the input that the form asks for, so the expected result must
    /// be the same whichever overload is chosen. The two stream forms share an overload and differ
    /// only in whether the stream can seek.
    /// </summary>
    private static bool Unzip(string form, string archivePath, string output, string? password, ZipUtility.UnzipCallback? cb) => form switch
    {
        "path" => ZipUtility.UnzipFile(archivePath, output, password, cb),
        "bytes" => ZipUtility.UnzipFile(File.ReadAllBytes(archivePath), output, password, cb),
        "stream" => ZipUtility.UnzipFile(File.OpenRead(archivePath), output, password, cb),
        _ => ZipUtility.UnzipFile(new UnseekableStream(File.ReadAllBytes(archivePath)), output, password, cb),
    };

    [Theory]
    [MemberData(nameof(UnzipForms))]
    public void ZipThenUnzip_RestoresTheTree_WithPassword(string form)
    {
        using var w = new TestWorld();
        var src = w.Folder("src");
        // The tree has a nested folder two levels down and a file of 100,000 identical characters,
        // which compresses to far less than its real size. Its length is checked after unpacking,
        // so a truncated copy would show.
        Archives.WriteTree(Path.Combine(src, "pack"), ("a.txt", "alpha"), ("sub/b.json", "{\"b\":1}"), ("sub/deep/c.bin", new string('x', 100_000)));
        Archives.WriteTree(src, ("top.txt", "top"));
        var archive = Path.Combine(w.Folder("zips"), "t.zip");
        Archives.Pack(archive, Password, Path.Combine(src, "pack"), Path.Combine(src, "top.txt"));
        var output = w.Folder("out");
        var cb = new RecordingUnzipCallback();

        Assert.True(Unzip(form, archive, output, Password, cb));

        Assert.Equal("alpha", File.ReadAllText(Path.Combine(output, "pack", "a.txt")));
        Assert.Equal("{\"b\":1}", File.ReadAllText(Path.Combine(output, "pack", "sub", "b.json")));
        Assert.Equal(100_000, new FileInfo(Path.Combine(output, "pack", "sub", "deep", "c.bin")).Length);
        Assert.Equal("top", File.ReadAllText(Path.Combine(output, "top.txt")));
        Assert.Equal([true], cb.Finished);
        // Four files went in: a.txt, b.json, c.bin and top.txt. The folders pack, sub and deep are
        // restored too but must not be reported as written.
        Assert.Equal(4, cb.Written.Count);
    }

    [Theory]
    [MemberData(nameof(UnzipForms))]
    public void Unzip_WithWrongPassword_FailsLogsAndFinishesFalse(string form)
    {
        using var w = new TestWorld();
        var src = w.Folder("src");
        Archives.WriteTree(Path.Combine(src, "pack"), ("a.txt", "alpha"));
        var archive = Path.Combine(w.Folder("zips"), "t.zip");
        Archives.Pack(archive, Password, Path.Combine(src, "pack"));
        var cb = new RecordingUnzipCallback();

        // The archive itself is sound and only the password differs, so the failure has to come
        // back as a false result, one callback and a log line, not as an exception.
        Assert.False(Unzip(form, archive, w.Folder("out"), "wrong", cb));

        Assert.Equal([false], cb.Finished);
        Assert.True(w.Logged("[ZipUtility.UnzipFile]: "));
    }

    [Fact]
    public void Archives_AreReadableByStandardTools_EntriesAreRelative()
    {
        using var w = new TestWorld();
        var src = w.Folder("src");
        Archives.WriteTree(src, ("top.txt", "top"));
        var archive = Path.Combine(w.Folder("zips"), "t.zip");
        Archives.Pack(archive, null, Path.Combine(src, "top.txt"));
        using var zf = new ICSharpCode.SharpZipLib.Zip.ZipFile(archive);
        // The source was given as an absolute path, yet the entry holds only the file name. An
        // absolute name here would be refused on unpacking, as the escape test below shows.
        Assert.Equal("top.txt", zf[0].Name);
    }

    /// <summary>
    /// The rows cover parent steps, rooted paths, network shares and drive letters, with both kinds
    /// of slash. For example, "a/../../evil.txt" enters a, returns to out and then steps up into
    /// parent. The last row, "..", names the parent folder itself and has no file name at all.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("a/../../evil.txt")]
    [InlineData("/evil.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("a\\..\\..\\evil.txt")]
    [InlineData("\\\\server\\share\\evil.txt")]
    [InlineData("C:evil.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("..")]
    public void Unzip_RefusesEntriesThatLeaveTheOutputFolder(string name)
    {
        using var w = new TestWorld();
        var parent = w.Folder("parent");
        // Only the path is formed here; the folder is left for UnzipFile to create, and it lies
        // one level below parent so that an escaped file would land where the search below can
        // find it.
        var output = Path.Combine(parent, "out");
        // The harmless entry comes first so that unpacking is already under way when the bad name
        // is met.
        var bytes = Archives.Raw(Password, ("ok.txt", Archives.Utf8("fine")), (name, Archives.Utf8("evil")));
        var cb = new RecordingUnzipCallback();

        Assert.False(ZipUtility.UnzipFile(bytes, output, Password, cb));

        Assert.Equal([false], cb.Finished);
        Assert.True(w.Logged("leaves the output folder"));
        var everything = Directory.GetFiles(parent, "*", SearchOption.AllDirectories);
        // The search covers parent and all its subfolders. Finding ok.txt alone shows two things:
        // the bad entry was not written there, and a refusal does not remove files unpacked before
        // it.
        Assert.Equal([Path.Combine(output, "ok.txt")], everything);
        Assert.False(File.Exists(Path.Combine(w.Folder("."), "evil.txt")));
    }

    [Fact]
    public void Unzip_BackslashEntryName_CreatesRealSubfolders()
    {
        using var w = new TestWorld();
        // The trailing slash also checks that an output path ending in a separator is accepted.
        var output = w.Folder("out") + "/";
        var bytes = Archives.Raw(null, ("a\\b\\c.txt", Archives.Utf8("deep")));

        Assert.True(ZipUtility.UnzipFile(bytes, output, null, null));

        Assert.Equal("deep", File.ReadAllText(Path.Combine(output, "a", "b", "c.txt")));
        // Where a backslash is legal in file names, the entry could end up as one file literally
        // called "a\b\c.txt" in the output folder. GetFiles looks only at the top level, so an
        // empty result rules that out.
        Assert.Empty(Directory.GetFiles(output));
    }

    [Fact]
    public void Unzip_FileWithoutAnEarlierFolderEntry_FailsTheUnpacking()
    {
        using var w = new TestWorld();
        // The archive holds x/y.txt but no entry for the folder x. This is expected to fail, so a
        // packer has to write folder entries ahead of the files inside them. The backslash name in
        // the test above gets its folders without such an entry.
        var bytes = Archives.Raw(null, ("x/y.txt", Archives.Utf8("orphan")));
        var cb = new RecordingUnzipCallback();

        Assert.False(ZipUtility.UnzipFile(bytes, w.Folder("out"), null, cb));
        Assert.Equal([false], cb.Finished);
    }

    [Fact]
    public void Unzip_StoredEntries_AndSkippedEntries()
    {
        using var w = new TestWorld();
        var output = w.Folder("out");
        // Stored entries are kept uncompressed, so encryption is tested here without deflate.
        var bytes = Archives.Raw(Password, CompressionMethod.Stored, ("keep.txt", Archives.Utf8("kept")), ("skip.txt", Archives.Utf8("skipped")));
        // The predicate answers false for skip.txt. Turning an entry down leaves it off the disk
        // and out of Written, but does not count as a failure, so the whole call still answers
        // true.
        var cb = new RecordingUnzipCallback(e => e.Name != "skip.txt");

        Assert.True(ZipUtility.UnzipFile(bytes, output, Password, cb));

        Assert.Equal("kept", File.ReadAllText(Path.Combine(output, "keep.txt")));
        Assert.False(File.Exists(Path.Combine(output, "skip.txt")));
        Assert.Equal(["keep.txt"], cb.Written);
    }

    [Fact]
    public void Unzip_EmptyOrMissingInputs_FinishFalse()
    {
        using var w = new TestWorld();
        var cb = new RecordingUnzipCallback();
        // The casts choose the overload, since a bare null would fit the string, byte array and
        // stream versions alike.
        Assert.False(ZipUtility.UnzipFile((string?)null, "x", null, cb));
        Assert.False(ZipUtility.UnzipFile((byte[]?)null, "x", null, cb));
        Assert.False(ZipUtility.UnzipFile((Stream?)null, "x", null, cb));
        Assert.False(ZipUtility.UnzipFile(Path.Combine(w.Folder("none"), "missing.zip"), w.Folder("out"), null, cb));
        Assert.False(ZipUtility.UnzipFile([1, 2, 3], w.Folder("out2"), null, cb));
        // One callback is shared by all five calls, so five entries mean that each call reported
        // exactly once, even when it had no input to open.
        Assert.Equal([false, false, false, false, false], cb.Finished);
    }

    private sealed class RecordingZipCallback : ZipUtility.ZipCallback
    {
        /// <summary>
        /// A list instead of a single flag, so that a missing or repeated OnFinished call makes the
        /// comparison fail.
        /// </summary>
        public List<bool> Finished { get; } = new();

        public override void OnFinished(bool result) => Finished.Add(result);
    }

    [Fact]
    public void Zip_OfAMissingPath_FinishesFalse()
    {
        using var w = new TestWorld();
        var cb = new RecordingZipCallback();
        Assert.False(ZipUtility.Zip([Path.Combine(w.Folder("src"), "nothing")], Path.Combine(w.Folder("zips"), "t.zip"), null, cb));
        Assert.Equal([false], cb.Finished);
    }

    [Fact]
    public void Zip_ReportsFalse_WhenAFileInsideAFolderFails()
    {
        using var w = new TestWorld();
        var folder = Path.Combine(w.Folder("src"), "pack");
        Archives.WriteTree(folder, ("a.txt", "alpha"));
        // The link's target does not exist, so the folder listing shows broken.txt but opening it
        // fails. a.txt beside it is readable, which proves that one bad file is enough to turn the
        // whole result false.
        File.CreateSymbolicLink(Path.Combine(folder, "broken.txt"), Path.Combine(folder, "gone.txt"));
        var cb = new RecordingZipCallback();

        Assert.False(ZipUtility.Zip([folder], Path.Combine(w.Folder("zips"), "t.zip"), null, cb));

        Assert.Equal([false], cb.Finished);
        Assert.True(w.Logged("[ZipUtility.ZipFile]: "));
    }

    /// <summary>Rewrites the uncompressed size of the one entry of <paramref name="archive"/> in its local and central headers.</summary>
    private static byte[] WithDeclaredSize(byte[] archive, uint size)
    {
        // Works on a copy, so the caller's array keeps its true sizes.
        var patched = (byte[])archive.Clone();
        var patchedHeaders = 0;
        // Tests every offset for a header signature. In the ZIP format the uncompressed size lies
        // 22 bytes into a local header (0x04034b50) and 24 bytes into a central one (0x02014b50).
        // Any other offset gives -1 and is passed over.
        for (var i = 0; i + 4 <= patched.Length; i++)
        {
            var sig = BitConverter.ToUInt32(patched, i);
            var at = sig == 0x04034b50 ? i + 22 : sig == 0x02014b50 ? i + 24 : -1;
            if (at < 0) continue;
            BitConverter.TryWriteBytes(patched.AsSpan(at, 4), size);
            patchedHeaders++;
        }
        // One entry has one local and one central header. Another count means that a header was
        // missed, that compressed data happened to look like a signature, or that the archive has
        // more entries than this helper supports.
        Assert.Equal(2, patchedHeaders);
        return patched;
    }

    [Theory]
    [MemberData(nameof(UnzipForms))]
    public void AnEntryLargerThanItsHeaderSays_IsNeverWrittenPastTheDeclaredSize(string form)
    {
        using var w = new TestWorld();
        var archive = Path.Combine(w.Folder("zips"), "bomb.zip");
        // The entry unpacks to 8,388,608 zero bytes (8 << 20) while both headers claim 1,024.
        File.WriteAllBytes(archive, WithDeclaredSize(Archives.Raw(Password, ("big.bin", new byte[8 << 20])), 1024));
        var output = w.Folder("out");

        Assert.False(Unzip(form, archive, output, Password, null));

        var written = Path.Combine(output, "big.bin");
        // Two outcomes are accepted: no file at all, or a partial one of at most 1,024 bytes. The
        // test therefore does not fix the moment at which the mismatch is noticed.
        Assert.True(!File.Exists(written) || new FileInfo(written).Length <= 1024, "the entry was written past its declared size");
    }

    /// <summary>
    /// Two entries of 300,000 bytes declare 600,000 together. A ceiling of 600,000 accepts them and
    /// 599,999 refuses them, so the limit is inclusive and applies to the sum; either entry alone
    /// would fit under both ceilings.
    /// </summary>
    [Theory]
    [InlineData(599_999L, false)]
    [InlineData(600_000L, true)]
    public void AnArchiveDeclaringMoreThanTheCeiling_IsRefusedBeforeAnythingIsWritten(long ceiling, bool accepted)
    {
        using var w = new TestWorld();
        var bytes = Archives.Raw(Password, ("a.bin", new byte[300_000]), ("b.bin", new byte[300_000]));
        var output = w.Folder("out");

        Assert.Equal(accepted, ZipUtility.UnzipFile(WriteTo(w, bytes), output, Password, null, ceiling));

        // Zero files on refusal means the declared sizes are added up before the first entry is
        // unpacked; a running total would have left a.bin behind.
        Assert.Equal(accepted ? 2 : 0, Directory.GetFiles(output).Length);
        if (!accepted) Assert.True(w.Logged("the archive declares more than 599999 bytes unpacked"));
    }

    private static string WriteTo(TestWorld w, byte[] bytes)
    {
        // The random name keeps several archives in one world from overwriting each other.
        var path = Path.Combine(w.Folder("zips"), Guid.NewGuid().ToString("N") + ".zip");
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Runs a command-line tool with a wall-clock deadline; its exit code and output.</summary>
    private static (int Code, string Output) RunTool(string tool, params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Arguments are passed one by one, so paths and passwords need no quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        System.Diagnostics.Process process;
        try
        {
            process = System.Diagnostics.Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail(tool + " is not installed (Debian package \"" + tool + "\"; .ci/run installs it)");
            // Assert.Fail has already thrown by now. The compiler does not know that, and without
            // this statement it would reject process below as possibly unassigned.
            throw;
        }
        using (process)
        {
            // Both pipes are drained while the tool runs. Waiting first could stall: a tool that
            // fills a pipe nobody reads blocks, and would then run into the deadline.
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            Assert.True(process.WaitForExit(30_000), tool + " did not finish within 30 s");
            return (process.ExitCode, output.Result + error.Result);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData(Password)]
    public void NonAsciiNames_PackedByZip_AreRestoredByTheStandardUnzipTool(string? password)
    {
        using var w = new TestWorld();
        var src = w.Folder("src");
        Archives.WriteTree(Path.Combine(src, "数据"), ("名字.json", "{\"名\":1}"), ("表/GBK说明.txt", "plain"));
        var archive = Path.Combine(w.Folder("zips"), "names.zip");
        Archives.Pack(archive, password, Path.Combine(src, "数据"));
        var output = w.Folder("out");

        // -q keeps the output short and -o overwrites without asking, since a prompt would leave
        // the tool waiting for an answer.
        var args = new List<string> { "-q", "-o" };
        if (password is not null) args.AddRange(["-P", password]);
        args.AddRange([archive, "-d", output]);
        var (code, text) = RunTool("unzip", [.. args]);

        Assert.True(code == 0, "unzip failed: " + text);
        Assert.Equal("{\"名\":1}", File.ReadAllText(Path.Combine(output, "数据", "名字.json")));
        Assert.Equal("plain", File.ReadAllText(Path.Combine(output, "数据", "表", "GBK说明.txt")));
        var (_, listing) = RunTool("zipinfo", archive);
        // zipinfo shows for each entry the system it claims to come from. The entries must be
        // marked as Unix, not FAT, because unzip takes that mark into account when it interprets
        // stored names.
        Assert.Contains("unx", listing, StringComparison.Ordinal);
        Assert.DoesNotContain("fat", listing, StringComparison.Ordinal);
    }

    /// <summary>
    /// Passes reads on to a memory stream and throws on Length, Position and Seek. Unpacking code
    /// that relies on any of these without checking CanSeek fails at once, so a passing test shows
    /// that forward reads are enough.
    /// </summary>
    private sealed class UnseekableStream(byte[] data) : Stream
    {
        private readonly MemoryStream _inner = new(data);
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
