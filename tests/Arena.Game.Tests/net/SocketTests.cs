/*
 * Runs client sockets against a real development server on loopback and checks both ends: the Lua
 * callbacks recorded by NetWorld, and the envelopes, pings and closes recorded by the server. The
 * server is shared by the class through the fixture, while the world is new for each test. Connect
 * opens a socket and waits for its callback; ServerGot waits for envelopes and returns the ones
 * not yet looked at. Frames run only inside the waits, so nothing is collected between them.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Arena.DevServer;
using Arena.Engine.Logging;

namespace Arena.Game.Tests.net;

public sealed class SocketTests : IClassFixture<DevServerFixture>, IDisposable
{
    private const string Connected = EventNames.CALLBACK_NETWORK_CONNECTED;
    private const string Failure = EventNames.CALLBACK_NETWORK_CONNECTED_FAILURE;
    private const string Message = EventNames.CALLBACK_WEBSOCKET_NETWORK_MESSAGE_RESPONSE;

    private readonly DevServerHost _server;
    private readonly NetWorld _net = new();
    /// <summary>
    /// Number of envelopes ServerGot has handed out so far. The server's queue is not emptied
    /// during a test, so this is the index of the next unread one.
    /// </summary>
    private int _received;

    public SocketTests(DevServerFixture fixture)
    {
        _server = fixture.Server;
        // The server outlives each test. What earlier tests left in the queues would shift the
        // indexes of ServerGot, which start at 0, and break the Single() checks on closes.
        while (_server.Game.Received.TryDequeue(out _)) { }
        while (_server.Game.Closes.TryDequeue(out _)) { }
    }

    public void Dispose() => _net.Dispose();

    private Socket Connect(string id = "s")
    {
        var socket = _net.Network.CreateSocket(_server.WebSocketUrl, id);
        socket.Connect();
        // Waits for at least one connected callback in the whole test, so it proves a connection
        // only for the first socket that connects; for a second one, wait for a count of 2.
        Assert.True(_net.UntilCall(Connected), "not connected");
        return socket;
    }

    private List<ReceivedEnvelope> ServerGot(int count)
    {
        // The bound is the total so far plus the new ones: after ServerGot(1), a second
        // ServerGot(1) waits for two envelopes and returns the one at index 1.
        Assert.True(_net.Until(() => _server.Game.Received.Count >= _received + count), "the server did not receive");
        var all = _server.Game.Received.ToList();
        var got = all.GetRange(_received, count);
        _received += count;
        return got;
    }

    private static JsonNode Body(string text) => JsonNode.Parse(text)!;

    [Fact]
    public void Connect_RaisesConnected_AndTextsSentMeanwhileGoOutInOrderAfterIt()
    {
        var socket = _net.Network.CreateSocket(_server.WebSocketUrl, "s");
        socket.Connect();
        socket.Send("""{"F":"Echo","D":1}""");
        socket.Send("""{"F":"Echo","D":2}""");
        // No frame has run since Connect, so both texts were sent too early and must be held back,
        // not lost.
        Assert.False(socket.isConnected());
        var got = ServerGot(2);
        Assert.Equal(["success"], _net.CallsOf(Connected));
        Assert.True(socket.isConnected());
        Assert.Equal([1, 2], got.Select(e => e.ProId));
        Assert.All(got, e => Assert.True(e.SignOk));
        Assert.True(_net.UntilCall(Message, 2));
        // The echoed values show that the replies keep the order of the sends too.
        Assert.Equal([1, 2], _net.CallsOf(Message).Select(b => (int)Body(b)["D"]!));
    }

    [Fact]
    public void Connect_ToAPortNobodyListensOn_RaisesFailure_AndRemovesTheSocket()
    {
        var socket = _net.Network.CreateSocket("ws://127.0.0.1:1/ws", "s");
        socket.Connect();
        Assert.True(_net.UntilCall(Failure));
        Assert.Empty(_net.CallsOf(Connected));
        // The callback must carry some error text; its wording depends on the system and is not
        // checked.
        Assert.NotEmpty(_net.CallsOf(Failure).Single());
        Assert.True(socket.IsDisposed);
        Assert.Null(_net.Network.GetSocket("s"));
    }

    [Fact]
    public void Connect_ToAnAddressThatIsNoUrl_FailsAtOnce_AndStillRemovesTheSocket()
    {
        var socket = _net.Network.CreateSocket("not a url", "s");
        socket.Connect();
        // One frame is enough because a text that is no URL fails without any network I/O; the
        // failure still arrives through the callback.
        _net.Settle(1);
        Assert.Single(_net.CallsOf(Failure));
        Assert.True(socket.IsDisposed);
        Assert.Equal(0, _net.Network.SocketCount);
    }

    [Fact]
    public void Dispose_WhileConnecting_RaisesNothingAfterwards()
    {
        var socket = _net.Network.CreateSocket(_server.WebSocketUrl, "s");
        socket.Connect();
        socket.Dispose();
        // A later socket connects and gets a reply: anything the first one wrongly raised comes before that.
        var later = Connect("t");
        later.Send("""{"F":"Echo","D":"later"}""");
        Assert.True(_net.UntilCall(Message));
        // The one success belongs to the socket "t"; a second would come from the disposed one.
        Assert.Equal(["success"], _net.CallsOf(Connected));
        Assert.Empty(_net.CallsOf(Failure));
        Assert.Equal(["later"], _net.CallsOf(Message).Select(b => (string)Body(b)["D"]!));
        Assert.Null(_net.Network.GetSocket("s"));
    }

    [Fact]
    public void Send_CarriesProIdOneThenTwo_PingUsesNone_AndSessionIsEmptyBeforeAuth()
    {
        var socket = Connect();
        socket.Send("""{"F":"Echo"}""");
        socket.Ping("ping");
        Assert.True(_net.UntilCall(EventNames.CALLBACK_NETWORK_PONG));
        socket.Send("""{"F":"Echo"}""");
        // Two envelopes, though three texts went out: the ping is sent bare and the server counts
        // it apart.
        var got = ServerGot(2);
        Assert.Equal([1, 2], got.Select(e => e.ProId));
        Assert.All(got, e => Assert.Equal("", e.Session));
        Assert.All(got, e => Assert.True(e.SignOk));
        // The constructor does not reset this count. It is 1 because no other test in this class
        // gets a ping through to the server; a new one that does would break this check.
        Assert.Equal(1, _server.Game.Pings);
        Assert.Equal(["pong"], _net.CallsOf(EventNames.CALLBACK_NETWORK_PONG));
        // ProId is the number the next envelope will carry, so after two sends it is 3.
        Assert.Equal(3, socket.ProId);
    }

    [Theory]
    [InlineData("Auth", false, true)]
    [InlineData("Auth", true, false)]
    [InlineData("Reconnect", false, true)]
    public void AuthOrReconnectReply_SetsTheSessionUsedNext_OnlyWhenEIsZero(string op, bool fail, bool sets)
    {
        var socket = Connect();
        socket.Send("{\"F\":\"" + op + "\",\"D\":{\"fail\":" + (fail ? "true" : "false") + ",\"session\":\"given-session\"}}");
        Assert.True(_net.UntilCall(Message));
        var reply = Body(_net.CallsOf(Message).Single());
        // The expected session is read from the reply, so the test does not depend on how the
        // server chooses it.
        var issued = (string)reply["D"]!["session"]!;
        Assert.Equal(fail ? 1 : 0, (int)reply["E"]!);
        Assert.Equal(sets ? issued : "", socket.Session);

        socket.Send("""{"F":"Echo"}""");
        // Index 0 is the login envelope itself; index 1 is the first one sent after its reply, and
        // so the first that can carry the new session.
        var next = ServerGot(2)[1];
        Assert.Equal(sets ? issued : "", next.Session);
        // The session is part of what is signed, so this shows that the signature was made with
        // the same session that was sent.
        Assert.True(next.SignOk);
    }

    [Fact]
    public void SessionAndTokens_AreNeverLogged_AndSentSignaturesAreMasked()
    {
        var socket = Connect();
        socket.Send("""{"F":"Auth","D":{}}""");
        // The session is set only when this reply is read, so the wait must come before reading
        // it.
        Assert.True(_net.UntilCall(Message));
        var session = socket.Session;
        Assert.NotEmpty(session);
        // Puts a session into a body the client sends, so that the outgoing log lines are tested
        // for masking as well as the incoming ones.
        socket.Send("""{"F":"Reconnect","D":{"session":"SESSIONVALUE"}}""");
        socket.Send("""{"F":"Echo"}""");
        var sent = ServerGot(3);
        Assert.True(_net.UntilCall(Message, 3));
        var lines = _net.Test.Lines.Select(l => l.Message).ToList();
        // This and the next check prove that both directions were logged; without them the absence
        // checks below could pass on an empty log.
        Assert.Contains(lines, l => l.Contains("Socket.Send envelope:", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Socket.OnRead:", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(session, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("SESSIONVALUE", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains(NetWorld.ClientToken, StringComparison.Ordinal) || l.Contains(NetWorld.ServerToken, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => sent.Any(e => l.Contains(e.Sign, StringComparison.Ordinal)));
    }

    [Fact]
    public void ReplyWhoseSignDiffersOnlyInLetterCase_IsDroppedWithAnError()
    {
        var socket = Connect();
        socket.Send("""{"F":"BadSign"}""");
        socket.Send("""{"F":"Echo","D":"after"}""");
        Assert.True(_net.UntilCall(Message));
        // Replies come in the order of the requests, so if the only callback is for "after", the
        // badly signed one was dropped before it. No fixed waiting time is needed.
        var body = Body(_net.CallsOf(Message).Single());
        Assert.Equal("after", (string)body["D"]!);
        Assert.True(_net.Test.Logged("message sign inconsistency"));
        Assert.False(socket.IsDisposed);
    }

    [Fact]
    public void MessageSplitOverSeveralFrames_IsDeliveredOnce_Whole()
    {
        var socket = Connect();
        socket.Send("""{"F":"Split","D":{"parts":5,"text":"a fairly long text that the server cuts into pieces"}}""");
        Assert.True(_net.UntilCall(Message));
        // A later reply: a second copy of the split message would come before it.
        socket.Send("""{"F":"Echo","D":"after"}""");
        Assert.True(_net.UntilCall(Message, 2));
        var bodies = _net.CallsOf(Message).Select(Body).ToList();
        Assert.Equal(2, bodies.Count);
        Assert.Equal("a fairly long text that the server cuts into pieces", (string)bodies[0]["D"]!["text"]!);
        Assert.Equal("after", (string)bodies[1]["D"]!);
        Assert.False(socket.IsDisposed);
    }

    [Fact]
    public void MessageOf65535Bytes_IsDelivered()
    {
        var socket = Connect();
        // Guards the premise of the test: the size asked for is that of the whole reply in UTF-8,
        // envelope included, so 65535 sits exactly on the client's limit.
        Assert.Equal(WChannel.MaxMessageSize, System.Text.Encoding.UTF8.GetByteCount(_server.Game.SizedReply(WChannel.MaxMessageSize)));
        socket.Send("""{"F":"Big","D":{"size":65535}}""");
        Assert.True(_net.UntilCall(Message));
        Assert.Equal("Big", (string)Body(_net.CallsOf(Message).Single())["F"]!);
        Assert.False(socket.IsDisposed);
        Assert.True(socket.isConnected());
    }

    [Fact]
    public void MessageOf65536Bytes_ClosesTheConnectionWith1009_AndReleasesTheSocket()
    {
        var socket = Connect();
        socket.Send("""{"F":"Big","D":{"size":65536}}""");
        // One byte over the limit. The client sends the close and the server records it, so the
        // status and text below are what the peer really sees.
        Assert.True(_net.Until(() => !_server.Game.Closes.IsEmpty));
        var close = _server.Game.Closes.Single();
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, close.Status);
        Assert.Equal("message too big: 65536", close.Description);
        // The release is a separate step that may come some frames after the server has seen the
        // close, hence a second wait.
        Assert.True(_net.Until(() => socket.IsDisposed));
        Assert.Empty(_net.CallsOf(Message));
        Assert.Null(_net.Network.GetSocket("s"));
    }

    [Fact]
    public void PeerClosing_ReleasesTheSocket()
    {
        var socket = Connect();
        socket.Send("""{"F":"Close"}""");
        // Here the server starts the close; the client must dispose its socket and take it out of
        // the table without a call from the game.
        Assert.True(_net.Until(() => socket.IsDisposed));
        Assert.Equal(0, _net.Network.SocketCount);
    }

    [Fact]
    public void Disconnect_ClosesNormally()
    {
        var socket = Connect();
        socket.Disconnect();
        // Disconnect returns before the close is done, so both the server's record and the
        // disposal are waited for.
        Assert.True(_net.Until(() => !_server.Game.Closes.IsEmpty));
        Assert.Equal(WebSocketCloseStatus.NormalClosure, _server.Game.Closes.Single().Status);
        Assert.True(_net.Until(() => socket.IsDisposed));
    }

    [Fact]
    public void SendOrPing_BeforeConnect_LogsAnErrorAndSendsNothing()
    {
        var socket = _net.Network.CreateSocket(_server.WebSocketUrl, "s");
        socket.Send("""{"F":"Echo"}""");
        socket.Ping("ping");
        // A refused text must not use up a number: the first envelope after a later Connect still
        // has to carry 1.
        Assert.Equal(1, socket.ProId);
        Assert.Contains(_net.Test.Lines, l => l.Type == LogType.Error && l.Message.Contains("Send before Connect", StringComparison.Ordinal));
    }

    [Fact]
    public void ChangingTheTokens_AffectsEverySocket()
    {
        var a = Connect("a");
        var b = _net.Network.CreateSocket(_server.WebSocketUrl, "b");
        b.Connect();
        // The count is 2 because the callback of the first socket is already recorded; waiting for
        // 1 would return at once.
        Assert.True(_net.UntilCall(Connected, 2));
        // Set through one socket and observed on the other: the tokens are shared. The server
        // still checks against the old client token, so the next envelope of b fails its check.
        a.SetClientSvrToken("other-client", NetWorld.ServerToken);
        b.Send("""{"F":"Echo"}""");
        Assert.False(ServerGot(1).Single().SignOk);
        a.SetClientSvrToken(NetWorld.ClientToken, NetWorld.ServerToken);
        b.Send("""{"F":"Echo"}""");
        Assert.True(ServerGot(1).Single().SignOk);
    }
}
