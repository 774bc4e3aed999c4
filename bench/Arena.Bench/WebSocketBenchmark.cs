using System.Diagnostics;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Arena.DevServer;
using Arena.Engine;
using Arena.Engine.Hosting;
using Arena.Game;
using Arena.Lua;

namespace Arena.Bench;

/// <summary>
/// Loopback round trips of signed 200-byte messages to the local game server: through
/// <see cref="Socket"/> (envelope, signature, send queue, receive loop, reply check, script
/// callback) against a bare <see cref="ClientWebSocket"/> sending the same signed envelope and
/// reading the reply. Both run on the main-thread context, pumped continuously (not once per
/// frame), so the figure is the transport's, not the frame rate's.
/// </summary>
public sealed class WebSocketBenchmark : IBenchmark
{
    private const int RoundTrips = 1500;
    private const int Rounds = 15;

    public string Name => "websocket";

    public string Description => "signed 200-byte loopback round trips: Socket vs bare ClientWebSocket";

    public double Run()
    {
        // Throw-away tokens for this run only.
        var clientToken = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var serverToken = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var server = DevServerHost.StartAsync(new DevServerOptions { ClientToken = clientToken, ServerToken = serverToken, RecordReceived = false })
            .GetAwaiter().GetResult();
        using var host = GameHost.CreateHeadless(new WorldOptions { LogToConsole = false, LogToFile = false });
        var world = host.World;
        world.MakeCurrent();
        using var lua = new LuaState();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(world.MainThread);
        try
        {
            lua.DoString("""
                replies = 0
                function callback_websocket_network_message_response(body) replies = replies + 1 end
                function callback_network_connected(msg) end
                function reply_count() return replies end
                """);
            var events = EventManager.GetInstance();
            events.AddLuaFunc(EventNames.CALLBACK_WEBSOCKET_NETWORK_MESSAGE_RESPONSE, lua.GetFunction(EventNames.CALLBACK_WEBSOCKET_NETWORK_MESSAGE_RESPONSE));
            events.AddLuaFunc(EventNames.CALLBACK_NETWORK_CONNECTED, lua.GetFunction(EventNames.CALLBACK_NETWORK_CONNECTED));
            var replyCount = lua.GetFunction("reply_count")!.ToFunc<int>();

            var body = Body200();
            var socket = NetworkManager.GetInstance().CreateSocket(server.WebSocketUrl, "bench");
            socket.SetClientSvrToken(clientToken, serverToken);
            socket.Connect();
            PumpUntil(world, () => socket.isConnected());

            using var bare = new ClientWebSocket();
            var connect = bare.ConnectAsync(new Uri(server.WebSocketUrl), CancellationToken.None);
            PumpUntil(world, () => connect.IsCompleted);
            connect.GetAwaiter().GetResult();
            var envelope = Encoding.UTF8.GetBytes(PackProto.Pack(body, 1, string.Empty, clientToken));
            var buffer = new byte[64 * 1024];

            void Ours(int n)
            {
                for (var i = 0; i < n; i++)
                {
                    var target = replyCount() + 1;
                    socket.Send(body);
                    PumpUntil(world, () => replyCount() >= target);
                }
            }

            void Bare(int n)
            {
                var loop = BareLoop(bare, envelope, buffer, n);
                PumpUntil(world, () => loop.IsCompleted);
                loop.GetAwaiter().GetResult();
            }

            Ours(RoundTrips / 4);
            Bare(RoundTrips / 4);

            double oursBest = double.MaxValue, bareBest = double.MaxValue;
            double oursMain = 0, bareMain = 0, oursTotal = 0, bareTotal = 0;
            for (var r = 0; r < Rounds; r++)
            {
                var (t, main, total) = Timed(() => Ours(RoundTrips));
                if (t < oursBest) { oursBest = t; oursMain = main; oursTotal = total; }
                (t, main, total) = Timed(() => Bare(RoundTrips));
                if (t < bareBest) { bareBest = t; bareMain = main; bareTotal = total; }
            }
            if (socket.IsDisposed) throw new InvalidOperationException("the socket failed during the run");

            var oursRate = RoundTrips / oursBest;
            var bareRate = RoundTrips / bareBest;
            Console.WriteLine($"message body: {Encoding.UTF8.GetByteCount(body)} bytes, envelope {envelope.Length} bytes, {RoundTrips} round trips x {Rounds} rounds (best)");
            Console.WriteLine($"Socket:          {oursRate,9:0} round trips/s  {1e6 / oursRate,6:0.0} us each  main thread {oursMain / RoundTrips,7:0} B/msg  process (incl. server) {oursTotal / RoundTrips,7:0} B/msg");
            Console.WriteLine($"ClientWebSocket: {bareRate,9:0} round trips/s  {1e6 / bareRate,6:0.0} us each  main thread {bareMain / RoundTrips,7:0} B/msg  process (incl. server) {bareTotal / RoundTrips,7:0} B/msg");
            socket.Dispose();
            return oursRate / bareRate;
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
            NetworkManager.GetInstance().Dispose();
            server.StopAsync().GetAwaiter().GetResult();
        }
    }

    private static (double Seconds, double MainBytes, double TotalBytes) Timed(Action body)
    {
        var main = GC.GetAllocatedBytesForCurrentThread();
        var total = GC.GetTotalAllocatedBytes(precise: true);
        var sw = Stopwatch.StartNew();
        body();
        sw.Stop();
        return (sw.Elapsed.TotalSeconds, GC.GetAllocatedBytesForCurrentThread() - main, GC.GetTotalAllocatedBytes(precise: true) - total);
    }

    private static async Task BareLoop(ClientWebSocket ws, byte[] envelope, byte[] buffer, int n)
    {
        for (var i = 0; i < n; i++)
        {
            await ws.SendAsync(envelope.AsMemory(), WebSocketMessageType.Text, true, CancellationToken.None);
            var count = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                result = await ws.ReceiveAsync(buffer.AsMemory(count), CancellationToken.None);
                count += result.Count;
            } while (!result.EndOfMessage);
            if (count == 0) throw new InvalidOperationException("empty reply");
        }
    }

    /// <summary>Runs main-thread continuations until <paramref name="done"/> holds.</summary>
    private static void PumpUntil(World world, Func<bool> done)
    {
        var spins = 0;
        while (!done())
        {
            world.MainThread.Pump(world.Log);
            if (++spins > 200_000_000) throw new TimeoutException("the benchmark stalled");
        }
    }

    private static string Body200()
    {
        const string head = "{\"F\":\"Echo\",\"D\":\"";
        const string tail = "\"}";
        return head + new string('x', 200 - head.Length - tail.Length) + tail;
    }
}
