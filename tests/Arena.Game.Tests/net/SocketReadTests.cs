/*
 * Feeds texts straight into Socket.OnRead and checks which callbacks, session and log lines
 * result. The socket is created but never connected, so each test controls the exact bytes. Signed
 * wraps a body in a valid server envelope, and Feed hands it over and runs one frame, after which
 * the recorded calls can be read from NetWorld.
 */
using System.Text;
using Arena.Engine.Logging;

namespace Arena.Game.Tests.net;

/// <summary>The socket's reader fed directly with signed replies (no connection needed).</summary>
public sealed class SocketReadTests : IDisposable
{
    private const string Message = EventNames.CALLBACK_WEBSOCKET_NETWORK_MESSAGE_RESPONSE;

    private readonly NetWorld _net = new();
    private readonly Socket _socket;

    public SocketReadTests() => _socket = _net.Network.CreateSocket("ws://127.0.0.1:1/ws", "r");

    public void Dispose() => _net.Dispose();

    private void Feed(string text)
    {
        var stream = new MemoryStream(65536);
        stream.Write(Encoding.UTF8.GetBytes(text));
        // The extra bytes are cut off again by SetLength, so the buffer is longer than the message
        // and the position stands at its end. The reader must go by Length and must not read on
        // from the current position.
        stream.Write(new byte[10]);
        stream.SetLength(Encoding.UTF8.GetByteCount(text));
        _socket.OnRead(stream);
        _net.Settle(1);
    }

    /// <summary>
    /// Uses the server token that NetWorld sets for all sockets, so a test that feeds this reaches
    /// the body checks.
    /// </summary>
    private static string Signed(string body) => PackProto.PackResponse(body, 1, NetWorld.ServerToken, 1700000000L);

    [Theory]
    [InlineData("""{"F":"Auth","E":0,"D":{"session":"abc"}}""", "abc")]
    [InlineData("""{"D":{"session":"late-F"},"E":0,"F":"Reconnect"}""", "late-F")]
    [InlineData("""{"F":"Auth","E":"0","D":{"session":"text-code"}}""", "text-code")]
    [InlineData("""{"F":"Auth","E":0,"D":{"session":123}}""", "123")]
    [InlineData("""{"F":"Auth","E":2,"D":{"session":"no"}}""", "")]
    [InlineData("""{"F":"Other","E":0,"D":{"session":"no"}}""", "")]
    [InlineData("""{"F":"auth","E":0,"D":{"session":"no"}}""", "")]
    [InlineData("""{"F":"Echo","E":0,"D":{"t":"服务 \"q\" \u00e9\n"}}""", "")]
    public void VerifiedReply_IsRaised_AndOnlyASuccessfulLoginSetsTheSession(string body, string session)
    {
        Feed(Signed(body));
        // The callback gets the body unchanged in every row, even where the login failed. The
        // session is taken only for "Auth" or "Reconnect" in that exact case with E zero; E may be
        // the text "0", the members may come in any order, and the number 123 becomes "123".
        Assert.Equal([body], _net.CallsOf(Message));
        Assert.Equal(session, _socket.Session);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"F":"Auth","E":0}""")]
    [InlineData("""{"F":"Auth","D":{"session":"s"}}""")]
    [InlineData("""{"F":"Auth","E":300,"D":{"session":"s"}}""")]
    [InlineData("""{"F":"Echo"} trailing""")]
    public void ReplyWithAnUnreadableBody_IsDroppedWithAnError(string body)
    {
        // The signature is valid in each row, so it is the body that causes the drop.
        Feed(Signed(body));
        Assert.Empty(_net.Calls);
        Assert.Equal("", _socket.Session);
        Assert.Contains(_net.Test.Lines, l => l.Type == LogType.Error && l.Message.Contains("dropped a message", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("pong", true)]
    [InlineData("pong ", false)]
    [InlineData("Pong", false)]
    public void ExactlyPong_BypassesTheEnvelope(string text, bool isPong)
    {
        Feed(text);
        Assert.Equal(isPong ? ["pong"] : [], _net.CallsOf(EventNames.CALLBACK_NETWORK_PONG));
        // "pong" needs no signature; "pong " and "Pong" are treated as envelopes and dropped.
        Assert.Equal(!isPong, _net.Test.Logged("dropped a message"));
    }

    [Fact]
    public void ReplySignedWithAnotherToken_IsDropped_AsSignInconsistency()
    {
        // The body would set a session if it were accepted, so the empty session below shows that
        // the signature is checked first.
        Feed(PackProto.PackResponse("""{"F":"Auth","E":0,"D":{"session":"x"}}""", 1, "another token", 1700000000L));
        Assert.Empty(_net.Calls);
        Assert.Equal("", _socket.Session);
        Assert.True(_net.Test.Logged("message sign inconsistency"));
    }

    [Fact]
    public void AuthReplyText_IsLoggedWithTheSessionMasked()
    {
        Feed(Signed("""{"F":"Auth","E":0,"D":{"session":"secret-session-1"}}"""));
        Assert.Equal("secret-session-1", _socket.Session);
        // Proves the reply was logged at all; without it the next check would also pass on an
        // empty log.
        Assert.True(_net.Test.Logged("Socket.OnRead:"));
        Assert.False(_net.Test.Logged("secret-session-1"));
    }
}
