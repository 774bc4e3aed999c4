using System.IO.Compression;
using System.Text;
using Arena.Engine;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;

namespace Arena.Game;

public static partial class ZipUtility
{
    /// <summary>Unpacks the archive file <paramref name="_filePathName"/> into <paramref name="_outputPath"/>.</summary>
    public static bool UnzipFile(string? _filePathName, string? _outputPath, string? _password, UnzipCallback? _unzipCallback) =>
        UnzipFile(_filePathName, _outputPath, _password, _unzipCallback, long.MaxValue);

    /// <summary>
    /// As <see cref="UnzipFile(string, string, string, UnzipCallback)"/>, refusing an archive whose
    /// entries declare more than <paramref name="maxUnpackedBytes"/> in all before anything is written.
    /// </summary>
    public static bool UnzipFile(string? _filePathName, string? _outputPath, string? _password, UnzipCallback? _unzipCallback, long maxUnpackedBytes)
    {
        if (string.IsNullOrEmpty(_filePathName) || string.IsNullOrEmpty(_outputPath))
        {
            _unzipCallback?.OnFinished(false);
            return false;
        }
        FileStream file;
        try
        {
            file = new FileStream(_filePathName, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        }
        catch (Exception e)
        {
            LogError("[ZipUtility.UnzipFile]: " + e.Message);
            _unzipCallback?.OnFinished(false);
            return false;
        }
        return Unzip(file, _outputPath, _password, _unzipCallback, maxUnpackedBytes);
    }

    /// <summary>Unpacks an archive held in <paramref name="_fileBytes"/> into <paramref name="_outputPath"/>.</summary>
    public static bool UnzipFile(byte[]? _fileBytes, string? _outputPath, string? _password, UnzipCallback? _unzipCallback)
    {
        if (_fileBytes is null || string.IsNullOrEmpty(_outputPath))
        {
            _unzipCallback?.OnFinished(false);
            return false;
        }
        return UnzipFile(new MemoryStream(_fileBytes, writable: false), _outputPath, _password, _unzipCallback);
    }

    /// <summary>
    /// Unpacks the archive read from <paramref name="_inputStream"/> (closed afterwards) into
    /// <paramref name="_outputPath"/>, entries in archive order. An entry whose name would leave
    /// the output folder fails the unpacking, as does a file entry whose folder does not exist
    /// (archives made by <see cref="Zip"/> carry their folder entries first). Files written before
    /// a failure stay. An entry is never written past the size its header declares.
    /// </summary>
    public static bool UnzipFile(Stream? _inputStream, string? _outputPath, string? _password, UnzipCallback? _unzipCallback) =>
        Unzip(_inputStream, _outputPath, _password, _unzipCallback, long.MaxValue);

    private static bool Unzip(Stream? _inputStream, string? _outputPath, string? _password, UnzipCallback? _unzipCallback, long maxUnpackedBytes)
    {
        if (_inputStream is null || string.IsNullOrEmpty(_outputPath))
        {
            _inputStream?.Dispose();
            _unzipCallback?.OnFinished(false);
            return false;
        }
        try
        {
            var root = Path.GetFullPath(_outputPath);
            Directory.CreateDirectory(root);
            var buffer = new byte[UnzipBufferSize];
            if (_inputStream.CanSeek) UnzipSeekable(_inputStream, root, _password, _unzipCallback, buffer, maxUnpackedBytes);
            else UnzipSequential(_inputStream, root, _password, _unzipCallback, buffer, maxUnpackedBytes);
        }
        catch (Exception e)
        {
            Debug.LogError(e.ToString());
            LogError("[ZipUtility.UnzipFile]: " + e.Message);
            _inputStream.Dispose();
            _unzipCallback?.OnFinished(false);
            return false;
        }
        _inputStream.Dispose();
        _unzipCallback?.OnFinished(true);
        return true;
    }

    // The archive's structure comes from the zip library; each entry's bytes are decrypted by our
    // own stream and inflated by the runtime's native inflater, which is markedly faster than a
    // managed inflater.
    private static void UnzipSeekable(Stream input, string root, string? password, UnzipCallback? callback, byte[] buffer, long maxUnpackedBytes)
    {
        using var archive = new ICSharpCode.SharpZipLib.Zip.ZipFile(input, leaveOpen: true);
        CheckDeclaredTotal(archive, maxUnpackedBytes);
        var passwordBytes = string.IsNullOrEmpty(password) ? null : Encoding.UTF8.GetBytes(password);
        Span<byte> header = stackalloc byte[30];
        foreach (ZipEntry entry in archive)
        {
            var target = PrepareEntry(entry, root, callback);
            if (target is null) continue;
            input.Position = entry.Offset;
            input.ReadExactly(header);
            if (BitConverter.ToUInt32(header) != 0x04034b50) throw new InvalidDataException("bad local header of " + entry.Name);
            var dataStart = entry.Offset + 30 + BitConverter.ToUInt16(header[26..]) + BitConverter.ToUInt16(header[28..]);
            input.Position = dataStart;
            using (var data = OpenEntryData(input, entry, passwordBytes))
                WriteEntry(data, target, entry, buffer, entry.Size >= 0 ? entry.Size : maxUnpackedBytes);
            callback?.OnPostUnzip(entry);
        }
    }

    // The central directory is read before any entry, so a bomb is refused before a byte is written.
    private static void CheckDeclaredTotal(ICSharpCode.SharpZipLib.Zip.ZipFile archive, long maxUnpackedBytes)
    {
        if (maxUnpackedBytes == long.MaxValue) return;
        long total = 0;
        foreach (ZipEntry entry in archive)
        {
            if (entry.IsDirectory) continue;
            if (entry.Size < 0) throw new InvalidDataException("entry declares no size: " + entry.Name);
            total += entry.Size;
            if (total > maxUnpackedBytes)
                throw new InvalidDataException(FormattableString.Invariant($"the archive declares more than {maxUnpackedBytes} bytes unpacked, the most allowed"));
        }
    }

    private static Stream OpenEntryData(Stream input, ZipEntry entry, byte[]? password)
    {
        Stream raw;
        if (entry.IsCrypted)
        {
            if (entry.AESKeySize > 0) throw new NotSupportedException("only the traditional zip password scheme is supported: " + entry.Name);
            if (password is null) throw new InvalidDataException("entry is encrypted and no password was given: " + entry.Name);
            // With a data descriptor the CRC is not known up front, so the check byte is the time's high byte.
            var check = (entry.Flags & 8) != 0 ? (byte)(entry.DosTime >> 8) : (byte)(entry.Crc >> 24);
            raw = new PkwareDecryptStream(input, entry.CompressedSize, password, check);
        }
        else
        {
            raw = new BoundedReadStream(input, entry.CompressedSize);
        }
        return entry.CompressionMethod switch
        {
            CompressionMethod.Deflated => new DeflateStream(raw, CompressionMode.Decompress),
            CompressionMethod.Stored => raw,
            _ => throw new NotSupportedException($"compression method {entry.CompressionMethod} of {entry.Name}"),
        };
    }

    private static void WriteEntry(Stream data, string target, ZipEntry entry, byte[] buffer, long limit)
    {
        var crc = new Crc32();
        long written = 0;
        using (var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
        {
            int n;
            while ((n = data.Read(buffer, 0, buffer.Length)) > 0)
            {
                written += n;
                // Stop at the first read past the declared size instead of writing whatever the entry inflates to.
                if (written > limit) throw new InvalidDataException("entry is larger than its header says: " + entry.Name);
                crc.Update(new ArraySegment<byte>(buffer, 0, n));
                output.Write(buffer, 0, n);
            }
        }
        if (entry.HasCrc && crc.Value != entry.Crc) throw new InvalidDataException("CRC mismatch in " + entry.Name);
        if (entry.Size >= 0 && written != entry.Size) throw new InvalidDataException("size mismatch in " + entry.Name);
    }

    // Streams that cannot seek are read front to back by the zip library itself.
    private static void UnzipSequential(Stream input, string root, string? password, UnzipCallback? callback, byte[] buffer, long maxUnpackedBytes)
    {
        var remaining = maxUnpackedBytes;
        using var reader = new ZipInputStream(input) { IsStreamOwner = false };
        if (!string.IsNullOrEmpty(password)) reader.Password = password;
        ZipEntry? entry;
        while ((entry = reader.GetNextEntry()) is not null)
        {
            var target = PrepareEntry(entry, root, callback);
            if (target is null) continue;
            var limit = entry.Size >= 0 ? Math.Min(entry.Size, remaining) : remaining;
            long written = 0;
            using (var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                int n;
                while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
                {
                    written += n;
                    if (written > limit)
                        throw new InvalidDataException(written > remaining
                            ? FormattableString.Invariant($"the archive unpacks to more than {maxUnpackedBytes} bytes, the most allowed")
                            : "entry is larger than its header says: " + entry.Name);
                    output.Write(buffer, 0, n);
                }
            }
            remaining -= written;
            callback?.OnPostUnzip(entry);
        }
    }

    /// <summary>
    /// Checks the entry's name, makes the folders it implies and returns the file to write, or
    /// null when there is nothing to write (skipped, or a folder entry).
    /// </summary>
    private static string? PrepareEntry(ZipEntry entry, string root, UnzipCallback? callback)
    {
        if (string.IsNullOrEmpty(entry.Name)) return null;
        if (callback is not null && !callback.OnPreUnzip(entry)) return null;
        var target = ArchiveEntryPath.Resolve(root, entry.Name)
            ?? throw new InvalidDataException("entry name leaves the output folder: " + entry.Name);
        GeneratorZipDir(entry.Name, root);
        if (entry.IsDirectory)
        {
            Directory.CreateDirectory(target);
            return null;
        }
        return target;
    }

    /// <summary>Creates the folders named by a backslash-separated entry name (names with "/" create nothing here).</summary>
    private static void GeneratorZipDir(string entryName, string root)
    {
        foreach (var folder in ArchiveEntryPath.BackslashFolders(entryName))
        {
            var full = ArchiveEntryPath.Resolve(root, folder)
                ?? throw new InvalidDataException("entry name leaves the output folder: " + entryName);
            Debug.Log("dirName = " + full);
            Directory.CreateDirectory(full);
        }
    }
}
