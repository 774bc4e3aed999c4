/*
 * Records the names passed to OnPostUnzip and the results passed to OnFinished for tests to
 * inspect; without a predicate, OnPreUnzip accepts every entry.
 */
using ICSharpCode.SharpZipLib.Zip;

namespace Arena.Game.Tests.support;

internal sealed class RecordingUnzipCallback(Func<ZipEntry, bool>? pre = null) : ZipUtility.UnzipCallback
{
    public List<bool> Finished { get; } = new();

    public List<string> Written { get; } = new();

    public override bool OnPreUnzip(ZipEntry entry) => pre?.Invoke(entry) ?? true;

    public override void OnPostUnzip(ZipEntry entry) => Written.Add(entry.Name);

    public override void OnFinished(bool result) => Finished.Add(result);
}
