/*
 * Tests WService and its channels, mostly in the listening role, where the service accepts
 * connections and hands each channel to a callback. Two tests connect a client socket to such a
 * listener within the same world, so one frame loop drives both ends. The other two use a service
 * without a manager to check disposal and error reporting of a single channel.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Arena.Game.Tests.net;

public sealed class WServiceListeningTests : IDisposable
{
    private readonly NetWorld _net = new();

    public void Dispose() => _net.Dispose();

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The number is known only after Start, and Stop
        // releases it so that the listener can bind it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    [Fact]
    public void ListeningService_AcceptsAConnectedChannel_ThatReceivesTheClientsEnvelopes()
    {
        var port = FreePort();
        var accepted = new List<AChannel>();
        var texts = new List<string>();
        using var listener = new WService([$"http://127.0.0.1:{port}/"], channel =>
        {
            accepted.Add(channel);
            // The buffer may be longer than the message, so only the first Length bytes are
            // decoded. The handler is attached before Start, which begins the reading, so the
            // first message is not missed.
            channel.ReadCallback = s => texts.Add(Encoding.UTF8.GetString(s.GetBuffer(), 0, (int)s.Length));
            channel.Start();
        });
        var socket = _net.Network.CreateSocket($"ws://127.0.0.1:{port}/", "client");
        socket.Connect();
        socket.Send("hello");
        Assert.True(_net.Until(() => texts.Count == 1));

        var channel = Assert.Single(accepted);
        Assert.Equal(ChannelType.Accept, channel.ChannelType);
        Assert.True(channel.GetConnected());
        Assert.Same(channel, listener.GetChannel(channel.Id));
        // One connected callback for the client, one for the accepted channel's start.
        Assert.Equal(["success", "success"], _net.CallsOf(EventNames.CALLBACK_NETWORK_CONNECTED));
        var envelope = JsonHelper.FromJson<RequestProtoStruct>(texts[0])!;
        Assert.Equal("hello", envelope.body);
        Assert.Equal(1, envelope.proId);

        // A channel sends the text as it is, without an envelope; the client accepts exactly
        // "pong" in that form.
        channel.Send("pong");
        Assert.True(_net.UntilCall(EventNames.CALLBACK_NETWORK_PONG));
    }

    [Fact]
    public void BurstLargerThanTheConnectionHolds_WaitsForThePeer_ThenArrivesWholeAndInOrder()
    {
        var port = FreePort();
        AChannel? accepted = null;
        var texts = new List<string>();
        using var listener = new WService([$"http://127.0.0.1:{port}/"], channel =>
        {
            // Not started yet: nothing reads, so the client's sends back up and have to wait.
            accepted = channel;
            channel.ReadCallback = s => texts.Add(Encoding.UTF8.GetString(s.GetBuffer(), 0, (int)s.Length));
        });
        var socket = _net.Network.CreateSocket($"ws://127.0.0.1:{port}/", "client");
        socket.Connect();
        Assert.True(_net.Until(() => accepted is not null && socket.isConnected()));

        const int count = 150;
        var filler = new string('x', 60_000);
        // About 9 million characters in all, while each message with its envelope stays under the
        // 65535 byte limit. The number at the end makes each body different, so a lost, doubled or
        // swapped one shows.
        for (var i = 1; i <= count; i++) socket.Send(filler + i);
        _net.Settle(5);
        // Nothing may arrive before Start, which shows that the channel does not read on its own.
        Assert.Empty(texts);

        accepted!.Start();
        Assert.True(_net.Until(() => texts.Count == count));
        var envelopes = texts.Select(t => JsonHelper.FromJson<RequestProtoStruct>(t)!).ToList();
        // The numbers 1 to 150 in sequence prove the order; the bodies below prove that no text
        // was cut.
        Assert.Equal(Enumerable.Range(1, count), envelopes.Select(e => e.proId));
        Assert.Equal(Enumerable.Range(1, count).Select(i => filler + i), envelopes.Select(e => e.body));
        Assert.True(socket.isConnected());
    }

    [Fact]
    public void DisposingAChannelTwice_RemovesItOnce()
    {
        var service = new WService((NetworkManager?)null);
        var channel = service.CreateClientChannel();
        var pool = service.MemoryStreamManager;
        channel.Dispose();
        channel.Dispose();
        Assert.Null(service.GetChannel(channel.Id));
        // The channel's stream goes back to the pool once; if the second Dispose returned it
        // again, two users could later get the same stream.
        Assert.Equal(1, pool.FreeCount);
        Assert.True(channel.IsDisposed);
    }

    [Fact]
    public void ConnectChannel_ReportsEvenAnImmediateFailure_ToHandlersAttachedAfterItReturns()
    {
        var service = new WService((NetworkManager?)null);
        var channel = service.ConnectChannel("not a url");
        var errors = new List<int>();
        // Attached after the connect attempt has already been given a bad address. It still sees
        // the error because that is delivered in a later frame, and frames run only in Settle.
        channel.ErrorCallback = (_, e) => errors.Add(e);
        _net.Settle(10);
        Assert.Equal([ErrorCode.ERR_WebsocketConnectError], errors);
        Assert.Equal(ErrorCode.ERR_WebsocketConnectError, channel.Error);
        // The failure also reaches the Lua callback, although this service has no manager and no
        // socket is involved.
        Assert.Single(_net.CallsOf(EventNames.CALLBACK_NETWORK_CONNECTED_FAILURE));
        service.Dispose();
    }
}
