/*
 * Pins the signed envelope that PackProto writes and reads: the request signature, the exact JSON
 * text, the check of a reply's signature, and the masking of sessions in log text. The calls are
 * static and take a fixed time, so results repeat exactly and need neither a world nor a socket.
 */
namespace Arena.Game.Tests.net;

public sealed class PackProtoTests
{
    [Theory]
    [InlineData("hello", 1700000000L, 1, "", "ct", "fbcee02d67cf510cf69da43c444d5f5b")]
    [InlineData("hello", 1700000000L, 2, "", "ct", "69f9c188272cd0f2e271538720f4e495")]
    [InlineData("{\"F\":\"Echo\"}", 1700000000L, 3, "sessX", "ct", "10a815f74c96aaf48330e4024eb9a7e3")]
    public void Pack_SignsBodyTimeSequenceSessionAndClientToken(string body, long tp, int proId, string session, string token, string md5)
    {
        var text = PackProto.Pack(body, proId, session, token, tp);
        var envelope = JsonHelper.FromJson<RequestProtoStruct>(text)!;
        // Comparing with a fixed hash catches a change in how the signed parts are joined, which a
        // comparison with RequestSign would miss.
        Assert.Equal(md5, envelope.sign);
        Assert.Equal(body, envelope.body);
        Assert.Equal(session, envelope.session);
    }

    [Fact]
    public void Pack_WritesTheMembersInWireOrder_WithoutWhiteSpace()
    {
        var text = PackProto.Pack("a\"b", 1, "", "ct", 1700000000L);
        // Only the layout is under test, so the signature is computed here. The quote inside the
        // body must come out escaped.
        Assert.Equal($"{{\"tp\":1700000000,\"sign\":\"{PackProto.RequestSign("a\"b", 1700000000L, 1, "", "ct")}\",\"proId\":1,\"session\":\"\",\"body\":\"a\\\"b\"}}", text);
    }

    [Fact]
    public void UnPack_AcceptsTheServerSignature()
    {
        var reply = new ResponseProtoStruct { body = "reply", tp = 1700000000L, proId = 1, sign = "c3833c6222db99ab5b5899783294d884" };
        Assert.Equal("reply", PackProto.UnPack(reply, "2st"));
    }

    [Theory]
    [InlineData("C3833C6222DB99AB5B5899783294D884")]
    [InlineData("c3833c6222db99ab5b5899783294d88")]
    [InlineData("c3833c6222db99ab5b5899783294d885")]
    [InlineData("")]
    public void UnPack_RejectsAnyOtherSignature_LetterCaseIncluded(string sign)
    {
        var reply = new ResponseProtoStruct { body = "reply", tp = 1700000000L, proId = 1, sign = sign };
        // The rows are the valid signature in upper case, one character short, with its last digit
        // changed from 4 to 5, and empty.
        Assert.Null(PackProto.UnPack(reply, "2st"));
    }

    [Fact]
    public void UnPack_RejectsAnEnvelopeWithoutBodyOrSign()
    {
        Assert.Null(PackProto.UnPack(new ResponseProtoStruct { sign = "x" }, "t"));
        Assert.Null(PackProto.UnPack(new ResponseProtoStruct { body = "x" }, "t"));
    }

    [Fact]
    public void LogMask_HidesSessionValues_PlainAndEscapedInsideABody()
    {
        var plain = LogMask.Sessions("{\"session\":\"abc123\",\"x\":1}", "");
        var escaped = LogMask.Sessions("{\"body\":\"{\\\"D\\\":{\\\"session\\\":\\\"abc123\\\"}}\"}", "");
        // There is no "session" key to find here, so the value passed as second argument is what
        // gets masked; the two calls above pass none.
        var known = LogMask.Sessions("token abc123 here", "abc123");
        Assert.DoesNotContain("abc123", plain);
        Assert.DoesNotContain("abc123", escaped);
        Assert.DoesNotContain("abc123", known);
        Assert.Contains(PackProto.Mask, escaped);
    }
}
