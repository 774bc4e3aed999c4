using ICSharpCode.SharpZipLib.Zip;

namespace Arena.Game;

public static partial class ZipUtility
{
    /// <summary>Hooks of packing; every one has a default, override what you need.</summary>
    public abstract class ZipCallback
    {
        /// <summary>Before a file or folder is packed; false skips it.</summary>
        public virtual bool OnPreZip(ZipEntry entry) => true;

        /// <summary>After a file or folder was packed.</summary>
        public virtual void OnPostZip(ZipEntry entry) { }

        /// <summary>Once, with the overall result.</summary>
        public virtual void OnFinished(bool result) { }
    }

    /// <summary>Hooks of unpacking; every one has a default, override what you need.</summary>
    public abstract class UnzipCallback
    {
        /// <summary>Before an entry is unpacked; false skips it.</summary>
        public virtual bool OnPreUnzip(ZipEntry entry) => true;

        /// <summary>After a file entry was written.</summary>
        public virtual void OnPostUnzip(ZipEntry entry) { }

        /// <summary>Once, with the overall result.</summary>
        public virtual void OnFinished(bool result) { }
    }
}
