using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Arena.Content;

/// <summary>
/// The SHA-256 digests of source files, each read and hashed once however many builds ask: one
/// start hands the same instance to the packer and to the hot-package builder, which check many of
/// the same sources (scripts, configuration, bundles) at the same time on different threads.
/// Files are assumed not to change while one instance is in use. Thread-safe.
/// </summary>
public sealed class SourceDigests
{
    private readonly ConcurrentDictionary<string, Lazy<byte[]>> _byPath = new(StringComparer.Ordinal);
    private int _filesHashed;

    /// <summary>How many files were read and hashed (each at most once).</summary>
    public int FilesHashed => Volatile.Read(ref _filesHashed);

    /// <summary>The digest of the file at <paramref name="path"/>; a file another thread is hashing is waited for, not hashed again.</summary>
    public byte[] Of(string path)
    {
        var full = Path.GetFullPath(path);
        return _byPath.GetOrAdd(full, static (p, self) => new Lazy<byte[]>(() => self.Hash(p)), this).Value;
    }

    private byte[] Hash(string path)
    {
        Interlocked.Increment(ref _filesHashed);
        using var stream = File.OpenRead(path);
        return SHA256.HashData(stream);
    }
}
