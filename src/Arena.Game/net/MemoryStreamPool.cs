namespace Arena.Game;

/// <summary>
/// Reusable memory streams of a fixed capacity, so receive buffers are not reallocated per
/// connection. Main thread only, like the services that own it.
/// </summary>
public sealed class MemoryStreamPool
{
    private readonly Stack<MemoryStream> _free = new();

    /// <summary>The capacity of every stream (64 KiB).</summary>
    public const int BlockSize = 64 * 1024;

    /// <summary>A stream of at least <paramref name="capacity"/> bytes, empty and at position 0. <paramref name="tag"/> names the use (diagnostics).</summary>
    public MemoryStream GetStream(string tag, int capacity = BlockSize)
    {
        ArgumentNullException.ThrowIfNull(tag);
        if (capacity <= BlockSize && _free.TryPop(out var stream)) return stream;
        return new MemoryStream(Math.Max(capacity, BlockSize));
    }

    /// <summary>Gives a stream back; the caller must not touch it afterwards.</summary>
    public void Return(MemoryStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (stream.Capacity != BlockSize) return;
        stream.SetLength(0);
        stream.Position = 0;
        _free.Push(stream);
    }

    internal int FreeCount => _free.Count;
}
