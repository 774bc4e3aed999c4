/*
 * Limits reads of a longer stream to its next length bytes, so a consumer sees end of data there
 * instead of running into what follows; disposing the window leaves the inner stream open.
 */
namespace Arena.Game;

/// <summary>A read-only window of <c>length</c> bytes from another stream's current position.</summary>
internal sealed class BoundedReadStream(Stream inner, long length) : Stream
{
    private long _remaining = length;

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // An empty buffer must return here, or the inner stream's 0 would be taken for a truncated
        // archive below.
        if (_remaining <= 0 || buffer.Length == 0) return 0;
        // The cast cannot overflow, as _remaining is below an int here; with 10 bytes left, a
        // 4096-byte buffer shrinks to 10.
        if (buffer.Length > _remaining) buffer = buffer[..(int)_remaining];
        var n = inner.Read(buffer);
        if (n <= 0) throw new EndOfStreamException("archive ends inside an entry");
        _remaining -= n;
        return n;
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
