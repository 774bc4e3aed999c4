using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Arena.Game;

/// <summary>
/// The game-server envelopes. A request is {tp, sign, proId, session, body} signed with
/// MD5(body + tp + proId + session + client token); a reply is {tp, sign, proId, body} signed
/// with MD5(body + tp + proId + server token). Digests are 32 lower-case hexadecimal digits and
/// are compared exactly (case included) in constant time.
/// </summary>
public static class PackProto
{
    /// <summary>What logs show instead of a signature or a session.</summary>
    public const string Mask = "***";

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JsonHelper.Options.Encoder, Indented = false };

    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;

    /// <summary>The request envelope of <paramref name="stream"/>, stamped with the current time in seconds.</summary>
    public static string Pack(string stream, int proId, string session, string clientToken) =>
        Pack(stream, proId, session, clientToken, TimeHelper.ClientNowSeconds());

    internal static string Pack(string stream, int proId, string session, string clientToken, long tp) =>
        Encoding.UTF8.GetString(PackUtf8(stream, proId, session, clientToken, tp));

    /// <summary>
    /// The request envelope as UTF-8, the form it is sent in, built without any intermediate text.
    /// The span is this thread's scratch buffer: valid until the next envelope is packed here.
    /// </summary>
    internal static ReadOnlySpan<byte> PackUtf8(string stream, int proId, string session, string clientToken, long tp)
    {
        Span<byte> digest = stackalloc byte[16];
        Digest(stream, tp, proId, session, clientToken, digest);
        Span<char> sign = stackalloc char[DigestChars];
        Convert.TryToHexStringLower(digest, sign, out _);
        return WriteUtf8(tp, sign, proId, session, stream, includeSession: true);
    }

    /// <summary>The envelope as logs show it: signature and session masked.</summary>
    internal static string PackForLog(string stream, int proId, string session, long tp) =>
        Write(tp, Mask, proId, session.Length == 0 ? string.Empty : Mask, stream, includeSession: true);

    /// <summary>A reply envelope signed with <paramref name="svrToken"/> (the server side of the protocol).</summary>
    public static string PackResponse(string body, int proId, string svrToken, long tp) =>
        Write(tp, ResponseSign(body, tp, proId, svrToken), proId, string.Empty, body, includeSession: false);

    /// <summary>The body of <paramref name="proto"/> when its signature checks with <paramref name="svrToken"/>; otherwise null.</summary>
    public static string? UnPack(ResponseProtoStruct proto, string svrToken)
    {
        ArgumentNullException.ThrowIfNull(proto);
        if (proto.body is null || proto.sign is null) return null;
        return SignEquals(ResponseSign(proto.body, proto.tp, proto.proId, svrToken), proto.sign) ? proto.body : null;
    }

    /// <summary>
    /// Reads a reply envelope straight from its UTF-8 text and checks it like
    /// <see cref="UnPack(ResponseProtoStruct, string)"/>, without building the record, the body's
    /// text or the digest's text: the body is written unescaped, as UTF-8, into
    /// <paramref name="body"/> (at least as long as the envelope, since unescaping only shortens).
    /// Answers the body's length, or -1 when the body or the signature is missing or does not
    /// check. Throws <see cref="JsonException"/> when the text is not a JSON object and
    /// <see cref="InvalidOperationException"/> when the body is neither a string nor null.
    /// </summary>
    internal static int UnPackUtf8(ReadOnlySpan<byte> utf8Envelope, string svrToken, Span<byte> body)
    {
        if (body.Length < utf8Envelope.Length) throw new ArgumentException("the body buffer is shorter than the envelope", nameof(body));
        var reader = new Utf8JsonReader(utf8Envelope);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("the reply is not a JSON object");
        long tp = 0;
        var proId = 0;
        var bodyLength = -1;
        Span<byte> sign = stackalloc byte[DigestChars];
        var signLength = -1;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("tp"u8)) { reader.Read(); tp = reader.GetInt64(); }
            else if (reader.ValueTextEquals("proId"u8)) { reader.Read(); proId = reader.GetInt32(); }
            else if (reader.ValueTextEquals("body"u8))
            {
                reader.Read();
                // A null body reads as missing; any other non-string makes CopyString throw, as reading it as text would.
                bodyLength = reader.TokenType == JsonTokenType.Null ? -1 : reader.CopyString(body);
            }
            else if (reader.ValueTextEquals("sign"u8))
            {
                reader.Read();
                if (reader.TokenType != JsonTokenType.String) throw new JsonException("sign is not a string");
                // A digest is plain ASCII; anything escaped or of another length cannot match.
                signLength = !reader.ValueIsEscaped && !reader.HasValueSequence && reader.ValueSpan.Length == DigestChars
                    ? reader.ValueSpan.Length
                    : 0;
                if (signLength == DigestChars) reader.ValueSpan.CopyTo(sign);
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
        if (bodyLength < 0 || signLength != DigestChars) return -1;
        Span<byte> expected = stackalloc byte[DigestChars];
        ResponseDigestHex(body[..bodyLength], tp, proId, svrToken, expected);
        return CryptographicOperations.FixedTimeEquals(expected, sign) ? bodyLength : -1;
    }

    public static string RequestSign(string body, long tp, int proId, string session, string clientToken)
    {
        Span<byte> digest = stackalloc byte[16];
        Digest(body, tp, proId, session, clientToken, digest);
        return Convert.ToHexStringLower(digest);
    }

    public static string ResponseSign(string body, long tp, int proId, string svrToken)
    {
        Span<byte> digest = stackalloc byte[16];
        Digest(body, tp, proId, null, svrToken, digest);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>Exact, case-sensitive comparison whose time does not depend on where the texts differ.</summary>
    public static bool SignEquals(string expected, string actual)
    {
        ArgumentNullException.ThrowIfNull(expected);
        ArgumentNullException.ThrowIfNull(actual);
        if (expected.Length != actual.Length) return false;
        return CryptographicOperations.FixedTimeEquals(
            MemoryMarshal.AsBytes(expected.AsSpan()), MemoryMarshal.AsBytes(actual.AsSpan()));
    }

    private const int DigestChars = 32;

    [ThreadStatic] private static IncrementalHash? t_md5;
    [ThreadStatic] private static byte[]? t_scratch;

    private static void ResponseDigestHex(ReadOnlySpan<byte> bodyUtf8, long tp, int proId, string svrToken, Span<byte> hexOut)
    {
        ArgumentNullException.ThrowIfNull(svrToken);
        Span<byte> digest = stackalloc byte[16];
        var md5 = t_md5 ??= IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        md5.AppendData(bodyUtf8);
        DigestTail(md5, tp, proId, null, svrToken, digest);
        const string hex = "0123456789abcdef";
        for (var i = 0; i < 16; i++)
        {
            hexOut[2 * i] = (byte)hex[digest[i] >> 4];
            hexOut[2 * i + 1] = (byte)hex[digest[i] & 0xF];
        }
    }

    // The MD5 of the UTF-8 text body + tp + proId (+ session) + token, hashed part by part so no
    // joined text is built; the same digest as hashing the joined text.
    private static void Digest(string body, long tp, int proId, string? session, string token, Span<byte> digest)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(token);
        var md5 = t_md5 ??= IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        AppendText(md5, body);
        DigestTail(md5, tp, proId, session, token, digest);
    }

    private static void DigestTail(IncrementalHash md5, long tp, int proId, string? session, string token, Span<byte> digest)
    {
        Span<byte> number = stackalloc byte[24];
        tp.TryFormat(number, out var n, default, CultureInfo.InvariantCulture);
        md5.AppendData(number[..n]);
        proId.TryFormat(number, out n, default, CultureInfo.InvariantCulture);
        md5.AppendData(number[..n]);
        if (session is not null) AppendText(md5, session);
        AppendText(md5, token);
        md5.GetHashAndReset(digest);
    }

    private static void AppendText(IncrementalHash md5, string text)
    {
        var max = Encoding.UTF8.GetMaxByteCount(text.Length);
        var scratch = t_scratch;
        if (scratch is null || scratch.Length < max) t_scratch = scratch = new byte[Math.Max(max, 1024)];
        var n = Encoding.UTF8.GetBytes(text, scratch);
        md5.AppendData(scratch, 0, n);
    }

    private static string Write(long tp, string sign, int proId, string session, string body, bool includeSession) =>
        Encoding.UTF8.GetString(WriteUtf8(tp, sign, proId, session, body, includeSession));

    private static ReadOnlySpan<byte> WriteUtf8(long tp, scoped ReadOnlySpan<char> sign, int proId, string session, string body, bool includeSession)
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(512);
        buffer.ResetWrittenCount();
        var writer = t_writer;
        if (writer is null) t_writer = writer = new Utf8JsonWriter(buffer, WriterOptions);
        else writer.Reset(buffer);
        writer.WriteStartObject();
        writer.WriteNumber("tp"u8, tp);
        writer.WriteString("sign"u8, sign);
        writer.WriteNumber("proId"u8, proId);
        if (includeSession) writer.WriteString("session"u8, session);
        writer.WriteString("body"u8, body);
        writer.WriteEndObject();
        writer.Flush();
        return buffer.WrittenSpan;
    }
}
