using System.Buffers;
using System.Globalization;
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
        Write(tp, RequestSign(stream, tp, proId, session, clientToken), proId, session, stream, includeSession: true);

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
        var expected = ResponseSign(proto.body, proto.tp, proto.proId, svrToken);
        return SignEquals(expected, proto.sign) ? proto.body : null;
    }

    public static string RequestSign(string body, long tp, int proId, string session, string clientToken) =>
        MD5Helper.StringMD5(string.Concat(body, tp.ToString(CultureInfo.InvariantCulture), proId.ToString(CultureInfo.InvariantCulture), session, clientToken));

    public static string ResponseSign(string body, long tp, int proId, string svrToken) =>
        MD5Helper.StringMD5(string.Concat(body, tp.ToString(CultureInfo.InvariantCulture), proId.ToString(CultureInfo.InvariantCulture), svrToken));

    /// <summary>Exact, case-sensitive comparison whose time does not depend on where the texts differ.</summary>
    public static bool SignEquals(string expected, string actual)
    {
        ArgumentNullException.ThrowIfNull(expected);
        ArgumentNullException.ThrowIfNull(actual);
        if (expected.Length != actual.Length) return false;
        return CryptographicOperations.FixedTimeEquals(
            MemoryMarshalBytes(expected), MemoryMarshalBytes(actual));
    }

    private static ReadOnlySpan<byte> MemoryMarshalBytes(string s) =>
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(s.AsSpan());

    private static string Write(long tp, string sign, int proId, string session, string body, bool includeSession)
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
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
