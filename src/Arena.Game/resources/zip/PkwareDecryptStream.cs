namespace Arena.Game;

/// <summary>
/// Reads an entry protected with the traditional zip password scheme, decrypting in place. Used
/// by the unpacker's fast path so the inflating can be done by the runtime's native inflater; the
/// scheme's key update is a serial chain, so the loop keeps the three keys in locals.
/// </summary>
internal sealed class PkwareDecryptStream : Stream
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    private readonly Stream _inner;
    private long _remaining;
    private uint _key0 = 0x12345678, _key1 = 0x23456789, _key2 = 0x34567890;

    /// <summary>
    /// Starts decrypting <paramref name="inner"/> (positioned at the entry's 12-byte encryption
    /// header; <paramref name="length"/> counts that header). Throws <see cref="InvalidDataException"/>
    /// when the header's check byte says the password is wrong.
    /// </summary>
    public PkwareDecryptStream(Stream inner, long length, ReadOnlySpan<byte> password, byte checkByte)
    {
        if (length < 12) throw new InvalidDataException("encrypted entry shorter than its header");
        _inner = inner;
        foreach (var b in password) UpdateKeys(b);
        Span<byte> header = stackalloc byte[12];
        inner.ReadExactly(header);
        Decrypt(header);
        if (header[11] != checkByte) throw new InvalidDataException("Invalid password");
        _remaining = length - 12;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (_remaining <= 0 || buffer.Length == 0) return 0;
        if (buffer.Length > _remaining) buffer = buffer[..(int)_remaining];
        var n = _inner.Read(buffer);
        if (n <= 0) throw new EndOfStreamException("archive ends inside an entry");
        _remaining -= n;
        Decrypt(buffer[..n]);
        return n;
    }

    private unsafe void Decrypt(Span<byte> data)
    {
        uint k0 = _key0, k1 = _key1, k2 = _key2;
        fixed (uint* table = CrcTable)
        fixed (byte* start = data)
        {
            var p = start;
            var end = start + data.Length;
            while (p < end)
            {
                var t = (ushort)(k2 | 2);
                var c = (byte)(*p ^ (byte)((t * (t ^ 1)) >> 8));
                *p++ = c;
                k0 = table[(k0 ^ c) & 0xFF] ^ (k0 >> 8);
                k1 = (k1 + (k0 & 0xFF)) * 134775813u + 1;
                k2 = table[(k2 ^ (k1 >> 24)) & 0xFF] ^ (k2 >> 8);
            }
        }
        _key0 = k0; _key1 = k1; _key2 = k2;
    }

    private void UpdateKeys(byte c)
    {
        _key0 = CrcTable[(_key0 ^ c) & 0xFF] ^ (_key0 >> 8);
        _key1 = (_key1 + (_key0 & 0xFF)) * 134775813u + 1;
        _key2 = CrcTable[(_key2 ^ (_key1 >> 24)) & 0xFF] ^ (_key2 >> 8);
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
