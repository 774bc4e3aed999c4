using ICSharpCode.SharpZipLib.Zip;

namespace Arena.Game;

/// <summary>An unpacking callback with no behaviour of its own.</summary>
public class ZipCallBack : ZipUtility.UnzipCallback
{
    public override void OnPostUnzip(ZipEntry entry) { }
}
